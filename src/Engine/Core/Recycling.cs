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
    public bool Unrecyclable { get; private set; }

    public void BeginRecording()
    {
        _next = 0;
        // Only the parts of the last life are handed out, never the ones this build just added.
        _available = Parts.Count;
        _written = 0;
        _mismatch = false;
        Unrecyclable = false;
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
        if (!ComponentReset.Recyclable(part.GetType())) Unrecyclable = true;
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

    public static bool Recyclable(Type type) => s_recyclable.GetOrAdd(type, static t =>
        RuntimeFeature.IsDynamicCodeSupported && t.GetCustomAttribute<NotRecycledAttribute>(inherit: true) is null);
}

/// <summary>
/// Puts a <typeparamref name="T"/> back in the state <c>new T()</c> gives: every field of every
/// class from <typeparamref name="T"/> down to <see cref="Component"/> cleared, then its
/// constructor run again, so each field initialiser gives what it gives a new instance. Only an
/// engine container marked <see cref="KeptOnReuseAttribute"/> is left, for its owner to empty.
/// </summary>
internal static class ComponentReset<T> where T : Component
{
    public static readonly Action<Component> Reset = Build();

    private static Action<Component> Build()
    {
        Type type = typeof(T);
        ConstructorInfo ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
            ?? throw new InvalidOperationException($"{type.Name} has no constructor without arguments.");
        var method = new DynamicMethod("Reset_" + type.Name, typeof(void), [typeof(Component)], typeof(Component).Module, skipVisibility: true);
        ILGenerator il = method.GetILGenerator();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsDefined(typeof(KeptOnReuseAttribute))) continue;
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldflda, field);
                il.Emit(OpCodes.Initobj, field.FieldType);
            }
        }
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Call, ctor);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<Component>>();
    }
}
