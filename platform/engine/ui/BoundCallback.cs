using System.Reflection;

namespace Engine.UI;

/// <summary>
/// A designer-made link from a UI event to a member of an object: a method with no parameter, or (for
/// events with a value) a method taking the value or a property that is set to it. Stored as data so a
/// cloned template's links point at the clone's components.
/// </summary>
[Serializable]
public sealed class BoundCallback
{
    /// <summary>The object whose member is called: a component, a scene object or an asset.</summary>
    public object? Target;

    /// <summary>Name of the method or property to call on <see cref="Target"/>.</summary>
    public string Member = "";

    [NonSerialized] private object? resolvedFor;
    [NonSerialized] private string? resolvedMember;
    [NonSerialized] private Delegate? resolved;
    [NonSerialized] private bool reported;

    public BoundCallback()
    {
    }

    public BoundCallback(object target, string member)
    {
        Target = target;
        Member = member;
    }

    internal void Invoke(string owner)
    {
        if (Resolve(owner, null) is Action action) action();
    }

    internal void Invoke<T>(string owner, T value)
    {
        if (Resolve(owner, typeof(T)) is Action<T> action) action(value);
    }

    private Delegate? Resolve(string owner, Type? argumentType)
    {
        if (Target is null) return null;
        if (ReferenceEquals(resolvedFor, Target) && resolvedMember == Member) return resolved;
        resolvedFor = Target;
        resolvedMember = Member;
        resolved = Bind(Target, Member, argumentType);
        if (resolved is null && !reported)
        {
            reported = true;
            var wanted = argumentType is null ? "method without parameters" : $"method or settable property of type {argumentType.Name}";
            Log.Error($"{owner}: callback target {Target.GetType().Name} has no public {wanted} named '{Member}'.");
        }
        return resolved;
    }

    private static Delegate? Bind(object target, string member, Type? argumentType)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var type = target.GetType();
        if (argumentType is null)
        {
            var method = type.GetMethod(member, flags, Type.EmptyTypes);
            return method is null ? null : Delegate.CreateDelegate(typeof(Action), target, method, false);
        }
        var delegateType = typeof(Action<>).MakeGenericType(argumentType);
        var withArgument = type.GetMethod(member, flags, [argumentType]);
        if (withArgument is not null) return Delegate.CreateDelegate(delegateType, target, withArgument, false);
        var setter = type.GetProperty(member, flags)?.GetSetMethod();
        if (setter is not null && setter.GetParameters()[0].ParameterType == argumentType)
            return Delegate.CreateDelegate(delegateType, target, setter, false);
        return null;
    }
}
