using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using FlashCut.Engine;
using FlashCut.Game;

namespace FlashCut.Game.Tests;

/// <summary>
/// Destroyed clones of the field's templates lend their components to later clones: a clone
/// built that way cannot be told from a new one, and a match plays the same with or without.
/// </summary>
public sealed class RecyclingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("flashcut-recycling-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    public static TheoryData<string> Templates =>
    [
        EnemyCreateManager.Enemy1Path, EnemyCreateManager.Enemy2Path, EnemyCreateManager.Enemy3Path, EnemyCreate.EnemyPath,
        Enemy2Manager.MissilePath, TrailRendererBehaviour.MoveEffectPath, PlayerManager.AttackEffect1Path,
        PlayerManager.AttackEffect2Path, EnemyManager.DeadBloodPath, FlashCut.Game.FieldTemplates.HeroBloodPath, FlashCut.Game.FieldTemplates.DustPath,
    ];

    [Theory]
    [MemberData(nameof(Templates))]
    public void ARecycledCloneCannotBeToldFromANewOne(string path)
    {
        using GameHarness game = GameplayFixture.EndlessUntouchable();
        Template template = game.World.Assets.LoadTemplate(path)!;
        Transform field = game.Find("Field").Transform;
        var spot = new Vector3(1.5f, 2.5f, 0f);

        // A first clone lives, is played with and dies; its parts then wait in the pool.
        SceneObject first = game.World.Clone(template, field);
        first.Transform.Position = spot;
        List<Component> firstParts = [.. first.Components];
        game.Step(40);
        if (first.GetComponent<SpriteRenderer>() is { } paint) paint.Color = Color.Black;
        if (first.GetComponent<BoxTrigger>() is { } box) box.Enabled = false;
        first.SetActive(false);
        game.World.Destroy(first);
        game.StepUntil(() => template.PoolCount > 0, max: 10);

        SceneObject recycled = game.World.Clone(template, field);
        SceneObject fresh = game.World.Clone(template, field);
        Assert.Equal(firstParts, recycled.Components);
        Assert.All(recycled.Components, p => Assert.Equal(1, p.Generation));
        Assert.DoesNotContain(fresh.Components, firstParts.Contains);
        recycled.Transform.Position = fresh.Transform.Position = spot;

        // After the build and the creation hooks, then after the first frame's hooks.
        Assert.Equal(Walk(fresh), Walk(recycled));
        game.Step();
        Assert.Equal(Walk(fresh), Walk(recycled));
        (string a, string b) = SnapshotEntries(game, fresh, recycled);
        Assert.Equal(a, b);
    }

    [Fact]
    public void AMatchPlaysTheSameWithAndWithoutRecycling()
    {
        // A restless player through two minutes of endless play, with an untouchable hero so the
        // field fills up: dashes, cuts, blood, missiles and every enemy kind come and go.
        (string Log, string Snapshot, int Reused) Play(bool recycle)
        {
            using var game = new GameHarness(seed: 5, wallClock: new ManualWallClock(new DateTime(2026, 3, 1, 12, 0, 0)));
            game.World.RecycleClones = recycle;
            var log = new List<string>();
            game.Log.AddListener((level, text) => log.Add($"{game.Clock.FrameCount} {level} {text}"));
            var player = new RandomPlayer(game.World, game.Pointer, new Xorshift(11), GameHarness.Dt, sturdy: true)
            {
                StartMatch = _ => game.StartEndless(),
            };
            game.Step();
            player.BeginMatch();
            for (int frame = 0; frame < 7200; frame++)
            {
                player.Act();
                game.Step();
                player.Observe(0);
            }
            string file = Path.Combine(_dir, recycle ? "with.json" : "without.json");
            Snapshot.Write(game.World, file);
            return (string.Join('\n', log), File.ReadAllText(file), game.World.ComponentsReused);
        }

        (string log, string snapshot, int reused) = Play(recycle: true);
        (string plainLog, string plainSnapshot, int plainReused) = Play(recycle: false);
        Assert.Equal(0, plainReused);
        Assert.True(reused > 1000, $"{reused} components reused");
        Assert.Equal(plainLog, log);
        Assert.Equal(plainSnapshot, snapshot);
    }

    /// <summary>The snapshot's entries for two objects; it lists the live, active objects in the world's order.</summary>
    private static (string, string) SnapshotEntries(GameHarness game, SceneObject a, SceneObject b)
    {
        string file = Path.Combine(Path.GetTempPath(), $"flashcut-recycling-{Guid.NewGuid():N}.json");
        try
        {
            Snapshot.Write(game.World, file);
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(file));
            JsonElement[] entries = [.. doc.RootElement.GetProperty("objects").EnumerateArray()];
            List<SceneObject> listed = [.. game.World.Objects.Where(o => !o.IsDestroyed && o.ActiveInHierarchy)];
            Assert.Equal(listed.Count, entries.Length);
            return (entries[listed.IndexOf(a)].GetRawText(), entries[listed.IndexOf(b)].GetRawText());
        }
        finally
        {
            File.Delete(file);
        }
    }

    // ---- the walk: everything observable of a clone, as text, with references named by where they lead ----

    /// <summary>
    /// Every object of the clone (name, tag, flags, transform) and every field of every component,
    /// followed into what the component owns: lists, tables, clips, closures, routine bodies.
    /// References back into the clone are named by their place in it, others by what they are.
    /// Left out are only the numbers the engine hands out in creation order (object ids, component
    /// order, contact ids) and the life a part is in, which each clone gets new, and whether an engine container kept across
    /// a reuse was made yet (it must be empty).
    /// </summary>
    private static List<string> Walk(SceneObject root)
    {
        var names = new Dictionary<object, string>(ReferenceEqualityComparer.Instance);
        var objects = new List<(SceneObject Obj, string Path)>();
        void Name(SceneObject obj, string path)
        {
            objects.Add((obj, path));
            names[obj] = path;
            names[obj.Transform] = path + ".transform";
            for (int i = 0; i < obj.Components.Count; i++) names[obj.Components[i]] = $"{path}#{i}";
            for (int c = 0; c < obj.Transform.ChildCount; c++) Name(obj.Transform.GetChild(c).Owner, $"{path}/{c}");
        }
        Name(root, "clone");

        var lines = new List<string>();
        foreach ((SceneObject obj, string path) in objects)
        {
            Transform t = obj.Transform;
            lines.Add($"{path}: '{obj.Name}' tag {obj.Tag} active {obj.ActiveSelf}/{obj.ActiveInHierarchy} destroyed {obj.IsDestroyed}/{obj.IsDestroying} "
                + $"at {t.LocalPosition} turned {t.LocalRotation} scaled {t.LossyScale} under {Ref(t.Parent)} children {t.ChildCount} parts {obj.Components.Count}");
            foreach (Component part in obj.Components)
            {
                lines.Add($"{names[part]} {part.GetType().Name}: enabled {part.Enabled} removed {part.IsRemoved}");
                Fields(names[part], part, 0, new HashSet<object>(ReferenceEqualityComparer.Instance));
            }
        }
        return lines;

        string Ref(object? value) => value switch
        {
            null => "null",
            _ when names.TryGetValue(value, out string? n) => "→" + n,
            SceneObject o => "outside " + o.Path + (o.IsDestroyed ? " (destroyed)" : ""),
            Transform tr => "outside " + tr.Owner.Path + ".transform",
            Component c => $"outside {c.GetType().Name} on {c.Owner.Path}",
            _ => "",
        };

        void Fields(string at, object value, int depth, HashSet<object> seen)
        {
            for (Type? type = value.GetType(); type is not null && type != typeof(object); type = type.BaseType)
            {
                foreach (FieldInfo f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.Name.Contains("Order", StringComparison.Ordinal) || f.Name.Contains("ContactId", StringComparison.Ordinal) || f.Name == "_generation") continue;
                    // An engine container a reused part keeps for its next life: it must be empty.
                    if (f.IsDefined(typeof(KeptOnReuseAttribute)))
                    {
                        lines.Add($"{at}.{f.Name} kept, {(f.GetValue(value) is ICollection { Count: > 0 } ? "holding something" : "empty")}");
                        continue;
                    }
                    Value($"{at}.{f.Name}", f.GetValue(value), depth + 1, seen);
                }
            }
        }

        void Value(string at, object? value, int depth, HashSet<object> seen)
        {
            string r = Ref(value);
            if (r.Length > 0 || value is null)
            {
                lines.Add($"{at} = {r}");
                return;
            }
            Type type = value.GetType();
            if (type.IsPrimitive || type.IsEnum || value is string or decimal)
            {
                lines.Add($"{at} = {value}");
                return;
            }
            if (value is Sprite or Template or World or Assets or Engine.Log or GameClock or Type || depth > 8)
            {
                lines.Add($"{at} = {type.Name} {value}");
                return;
            }
            if (!type.IsValueType && !seen.Add(value))
            {
                lines.Add($"{at} = (seen)");
                return;
            }
            switch (value)
            {
                case Delegate d:
                    lines.Add($"{at} = {d.Method.DeclaringType?.Name}.{d.Method.Name} on {Ref(d.Target)}");
                    if (d.Target is not null && Ref(d.Target).Length == 0) Fields(at + ".target", d.Target, depth, seen);
                    return;
                case WeakReference<Component> weak:
                    lines.Add($"{at} = weak {(weak.TryGetTarget(out Component? c) ? Ref(c) : "gone")}");
                    return;
                case IEnumerable items when value is not IEnumerator:
                    int i = 0;
                    foreach (object? item in items) Value($"{at}[{i++}]", item, depth + 1, seen);
                    lines.Add($"{at}.count = {i}");
                    return;
            }
            lines.Add($"{at}: {type.Name}");
            Fields(at, value, depth, seen);
        }
    }
}
