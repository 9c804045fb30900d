using System.Numerics;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>
/// A restless player: strokes near and far from the hero, taps, and answers popups at random, all
/// through the pointer. It keeps a tally of the hero's deaths and revives and of the wins.
/// </summary>
internal sealed class RandomPlayer(World world, ManualPointer pointer, Xorshift rng, float dt, bool sturdy = false)
{
    private readonly Queue<Action> _plan = new();
    private int _strokes, _clicks, _matches, _menuPresses, _homes, _mostAlive, _playFrames, _points;
    private GameManager? _scored;
    private int _lastScore;
    private bool _heroDown;
    private SceneObject? _winPop;

    /// <summary>Starts a match from the menu; null to start one by pressing a button of the menu, as a player would.</summary>
    public Action<Xorshift>? StartMatch { get; init; }

    public int Deaths { get; private set; }
    public int Revives { get; private set; }
    public int Wins { get; private set; }

    public string Summary =>
        $"{_matches} matches started, {_menuPresses} menu presses, {_playFrames * dt:0} s in play, {_strokes} strokes, {_points} points, "
        + $"{_clicks} clicks, {_homes} trips home, {Deaths} deaths, {Revives} revives, {Wins} wins, "
        + (_mostAlive > 0 ? $"at most {_mostAlive} enemies alive" : "") + (sturdy ? ", sturdy hero" : "");

    public void Observe(int alive)
    {
        _mostAlive = Math.Max(_mostAlive, alive);
        GameManager? match = GameManager.Instance;
        if (match is null) return;
        PlayerManager? hero = world.FindFirst<PlayerManager>();
        if (sturdy && hero is { HealthModel.Health: < 1000 }) hero.HealthModel.Health = 1_000_000;
        if (hero is not null)
        {
            bool down = hero.HealthModel.Health <= 0;
            if (down && !_heroDown) Deaths++;
            if (!down && _heroDown && match == _scored) Revives++;
            _heroDown = down;
        }
        SceneObject? win = world.Find("Canvas/Pop/WinPop(Clone)");
        if (win is not null && win != _winPop) Wins++;
        _winPop = win;
        if (match.state == GameManager.StateRunning) _playFrames++;
        if (match != _scored)
        {
            _scored = match;
            _lastScore = 0;
            _heroDown = false;
        }
        _points += match.Score - _lastScore;
        _lastScore = match.Score;
    }

    public void BeginMatch()
    {
        _matches++;
        StartMatch?.Invoke(rng);
    }

    public void Act()
    {
        if (_plan.Count > 0)
        {
            _plan.Dequeue()();
            return;
        }
        if (world.SceneIndex == GameScenes.Start)
        {
            // Back home: a moment on the menu, then a new match as the menu would start it.
            if (!rng.Chance(0.05)) return;
            if (StartMatch is not null) BeginMatch();
            else if (PressSomeMenuButton()) _menuPresses++;
            return;
        }
        if (AnswerPopup()) return;
        if (world.FindFirst<TrailRendererBehaviour>() is not null && rng.Chance(0.15)) PlanStroke();
    }

    private bool PressSomeMenuButton()
    {
        var buttons = new List<Button>();
        world.FindAll(buttons);
        buttons.RemoveAll(b => !b.Interactable || !b.Enabled);
        if (buttons.Count == 0) return false;
        PlanClick(buttons[rng.Below(buttons.Count)].Center);
        return true;
    }

    private bool AnswerPopup()
    {
        SceneObject? layer = world.Find("Canvas/Pop");
        if (layer is null) return false;
        foreach (Transform child in layer.Transform.Children)
        {
            string[] buttons = child.Owner.Name switch
            {
                "AdsPop(Clone)" => ["btn", "startBtn"],
                "GuidePop(Clone)" => ["close"],
                "SharePop(Clone)" => ["btn", "endBtn"],
                "WinPop(Clone)" => ["Next", "Home"],
                "LosePop(Clone)" => ["retry", "home"],
                _ => [],
            };
            if (buttons.Length == 0 || child.Owner.IsDestroying) continue;
            // Some offers are left to run out.
            if (!rng.Chance(0.02)) return true;
            // The way home is taken now and then; mostly the player plays on.
            string name = buttons.Length > 1 && rng.Chance(0.8) ? buttons[0] : buttons[rng.Below(buttons.Length)];
            SceneObject? button = child.Find(name)?.Owner;
            if (button is null || !button.ActiveInHierarchy) return true;
            if (name is "Home" or "home") _homes++;
            _clicks++;
            PlanClick(button.GetComponent<UiElement>()!.Center);
            return true;
        }
        return false;
    }

    private void PlanClick(Vector2 at)
    {
        _plan.Enqueue(() =>
        {
            pointer.Position = at;
            pointer.Down = true;
        });
        _plan.Enqueue(() => pointer.Down = false);
    }

    private void PlanStroke()
    {
        _strokes++;
        SceneObject? hero = world.Find("Field/Player");
        Vector3 from = hero?.Transform.Position ?? Vector3.Zero;
        // Mostly within reach of the hero, sometimes just out of it or off the field.
        float reach = rng.Chance(0.8) ? 1.4f : 3f;
        var p = new Vector2(from.X + rng.Range(-reach, reach), from.Y + rng.Range(-reach, reach));
        _plan.Enqueue(() =>
        {
            pointer.Position = GameHarness.ToScreen(world, p.X, p.Y);
            pointer.Down = true;
        });
        int moves = rng.Below(rng.Chance(0.1) ? 300 : 40);
        float speed = rng.Range(0.02f, 0.6f);
        for (int i = 0; i < moves; i++)
        {
            p += new Vector2(rng.Range(-speed, speed), rng.Range(-speed, speed));
            p = Vector2.Clamp(p, new Vector2(-3.5f, -5f), new Vector2(3.5f, 5f));
            Vector2 at = p;
            _plan.Enqueue(() => pointer.Position = GameHarness.ToScreen(world, at.X, at.Y));
        }
        _plan.Enqueue(() => pointer.Down = false);
    }
}

/// <summary>The player's own random source, apart from the game's, so both stay repeatable.</summary>
internal sealed class Xorshift(ulong seed)
{
    private ulong _s = seed == 0 ? 1 : seed;

    public ulong Next()
    {
        _s ^= _s << 13;
        _s ^= _s >> 7;
        _s ^= _s << 17;
        return _s;
    }

    public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));

    public bool Chance(double p) => Unit() < p;

    public int Below(int n) => (int)(Unit() * n);

    public float Range(float a, float b) => a + (float)Unit() * (b - a);
}
