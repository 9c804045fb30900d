using FlashCut.Engine;

namespace FlashCut.Game;

/// <summary>The hero: poses, dash contact box, marking and scoring of a dash, damage, death and revive.</summary>
public sealed class PlayerManager : RoleManager, IContactListener
{
    public Sprite? playerDrawStartSprite;
    public Sprite? playerDeadSprite;
    public Sprite? playerDefaultSprite;
    public SoundClip? attackClip;
    public SoundClip? attackEndClip;
    public Template? deadBloodEffect;
    public SoundClip? playerDead;

    public void TakeDamage(int damage) { }
    public void MoveEnd() { }
    public void DrawStart(float drawX) { }
    public void DrawBegin() { }
    public void DrawEnd() { }
    public void PlayDeadEffect() { }
    public void Restart() { }
    public void RecoverAnim() { }
    public void SetAnimState() { }
    public void OnContactBegan(BoxTrigger own, BoxTrigger other) { }
}
