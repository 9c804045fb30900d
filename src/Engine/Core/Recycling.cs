using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace FlashCut.Engine;

/// <summary>
/// Marks a component type whose destroyed instances must never be handed to a new clone: an
/// engine part or a game component that something outside its object keeps hold of by identity
/// (a pressed control, a playing sound). A template whose clone holds one is built fresh every time.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class NotRecycledAttribute : Attribute;

/// <summary>
/// Marks a component's field that a reuse leaves as it is, so a reused part needs no new one: a
/// container the component makes on first need and empties itself when it is reused, or
/// something that only ever points back at the component itself (a delegate of one of its own
/// methods, a helper bound to it), which is as good for its next life as for this one.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute;

/// <summary>
/// The components one clone of a template was built with, in the order its build added them.
/// When the clone is destroyed and the engine has let go of every part, the parts are reset to
/// the state a new instance has and wait in the template's pool; the next clone's build takes
/// them in the same order in place of new instances. The clone's objects and transforms are
/// always new: a reference kept to a destroyed object keeps saying destroyed.
/// </summary>
internal sealed class CloneBody(Template template)
{
    public Template Template { get; } = template;
    public List<Component> Parts { get; } = [];

    // While a build reuses this body: the next part to hand out, and whether a part the build
    // asked for did not match (the rest are then left unused).
    private int _next;
    private int _available;
    private bool _mismatch;
    // Where the build records its parts: over the ones already handed out.
    private int _written;

    /// <summary>Set when the build added a part that may not be reused: the body then never goes to the pool.</summary>
    public bool Unrecyclable => UnrecyclablePart is not null;

    /// <summary>The type of the first part the build added that may not be reused.</summary>
    public string? UnrecyclablePart { get; private set; }

    public void BeginRecording()
    {
        _next = 0;
        // Only the parts of the last life are handed out, never the ones this build just added.
        _available = Parts.Count;
        _written = 0;
        _mismatch = false;
        UnrecyclablePart = null;
    }

    /// <summary>The next part, when it is of exactly <typeparamref name="T"/>; the build's own order decides.</summary>
    public T? Take<T>() where T : Component
    {
        if (_mismatch || _next >= _available) return null;
        if (Parts[_next].GetType() != typeof(T))
        {
            _mismatch = true;
            return null;
        }
        return (T)Parts[_next++];
    }

    public void Record(Component part)
    {
        // Written never passes the part handed out last: each part is taken before it is recorded.
        if (UnrecyclablePart is null && !ComponentReset.Recyclable(part.GetType())) UnrecyclablePart = "a " + part.GetType().Name;
        if (_written < Parts.Count) Parts[_written] = part;
        else Parts.Add(part);
        _written++;
    }

    public void EndRecording()
    {
        if (_written < Parts.Count) Parts.RemoveRange(_written, Parts.Count - _written);
    }
}

/// <summary>What the engine knows of a component type for recycling: whether it may be reused at all.</summary>
internal static class ComponentReset
{
    private static readonly ConcurrentDictionary<Type, bool> s_recyclable = new();

    public static bool Recyclable(Type type) => s_recyclable.GetOrAdd(type, static t => t.GetCustomAttribute<NotRecycledAttribute>(inherit: true) is null);
}

/// <summary>
/// Puts a <typeparamref name="T"/> back in the state <c>new T()</c> gives: every field of every
/// class from <typeparamref name="T"/> down to <see cref="Component"/> cleared, then its
/// constructor run again, so each field initialiser gives what it gives a new instance. Only a
/// container marked <see cref="KeptOnReuseAttribute"/> is left, for its owner to empty. Two ways
/// to the same state: code emitted once per type, or, where the runtime cannot emit code,
/// reflection over the same fields.
/// </summary>
internal static class ComponentReset<T> where T : Component
{
    private static readonly ConstructorInfo s_ctor = typeof(T).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
        ?? throw new InvalidOperationException($"{typeof(T).Name} has no constructor without arguments.");

    public static void Reset(Component part, bool byReflection)
    {
        if (byReflection) Reflected.Reset(part);
        else Emitted.Reset(part);
    }

    private static IEnumerable<FieldInfo> ClearedFields()
    {
        for (Type? t = typeof(T); t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!field.IsDefined(typeof(KeptOnReuseAttribute))) yield return field;
            }
        }
    }

    // Each way is built the first time it is used: a runtime without code generation never builds the emitted one.
    private static class Emitted
    {
        public static readonly Action<Component> Reset = Build();

        private static Action<Component> Build()
        {
            var method = new DynamicMethod("Reset_" + typeof(T).Name, typeof(void), [typeof(Component)], typeof(Component).Module, skipVisibility: true);
            ILGenerator il = method.GetILGenerator();
            foreach (FieldInfo field in ClearedFields())
            {
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldflda, field);
                il.Emit(OpCodes.Initobj, field.FieldType);
            }
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, s_ctor);
            il.Emit(OpCodes.Ret);
            return method.CreateDelegate<Action<Component>>();
        }
    }

    private static class Reflected
    {
        private static readonly FieldInfo[] s_fields = [.. ClearedFields()];

        // What each field holds in an instance before its constructor runs.
        private static readonly object?[] s_blank = [.. s_fields.Select(static f =>
            f.FieldType.IsValueType && Nullable.GetUnderlyingType(f.FieldType) is null ? RuntimeHelpers.GetUninitializedObject(f.FieldType) : null)];

        public static void Reset(Component part)
        {
            for (int i = 0; i < s_fields.Length; i++) s_fields[i].SetValue(part, s_blank[i]);
            s_ctor.Invoke(part, null);
        }
    }
}

/// <summary>How a world answers a use of a recycled component by a holder from its earlier life.</summary>
public enum StaleUse
{
    /// <summary>Throws <see cref="StaleComponentException"/>: debug builds and tests.</summary>
    Throw,

    /// <summary>Logs one warning per world and goes on: release builds.</summary>
    LogOnce,
}

/// <summary>A component was used by a holder from an earlier life of it, after its clone's death.</summary>
public sealed class StaleComponentException(string message) : InvalidOperationException(message);

/// <summary>
/// A component held from outside its own clone, good for the life it was taken in. Once the
/// clone is destroyed, <see cref="TryGet"/> and <see cref="IsAlive"/> say so; <see cref="Value"/>
/// gives the destroyed part (which, once it waits in its pool, reports every use but
/// <see cref="Component.IsDestroyed"/>) until the part serves another clone, and from then on
/// is a fault of the holder (thrown or logged, as <see cref="WorldOptions.StaleUse"/> says, and
/// null in release). A part of a template that does not recycle is never
/// handed out again, so its handle only ever goes destroyed.
/// </summary>
public readonly struct ComponentHandle<T> : IEquatable<ComponentHandle<T>> where T : Component
{
    private readonly T? _component;
    private readonly int _generation;

    public ComponentHandle(T component)
    {
        ArgumentNullException.ThrowIfNull(component);
        _component = component;
        _generation = component.Generation;
    }

    /// <summary>True while the component is in the life the handle was taken in and not destroyed.</summary>
    public bool IsAlive => _component is { IsDestroyed: false } c && c.Generation == _generation;

    /// <summary>The component, destroyed or not, while it is in the life the handle was taken in; null for an empty handle.</summary>
    public T? Value
    {
        get
        {
            if (_component is not T c) return null;
            if (c.Generation == _generation) return c;
            c.ReportStale("a handle from an earlier life");
            return null;
        }
    }

    /// <summary>The component while it lives in the life the handle was taken in.</summary>
    public bool TryGet(out T component)
    {
        component = _component!;
        return IsAlive;
    }

    public bool Equals(ComponentHandle<T> other) => ReferenceEquals(_component, other._component) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is ComponentHandle<T> other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_component, _generation);
    public static bool operator ==(ComponentHandle<T> a, ComponentHandle<T> b) => a.Equals(b);
    public static bool operator !=(ComponentHandle<T> a, ComponentHandle<T> b) => !a.Equals(b);
}
