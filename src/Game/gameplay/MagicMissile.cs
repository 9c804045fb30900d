using FlashCut.Engine;

namespace FlashCut.Game;

public sealed class MagicMissile : Behaviour, IContactListener
{
    public void Dead() { }
    public void OnContactBegan(BoxTrigger own, BoxTrigger other) { }
}
