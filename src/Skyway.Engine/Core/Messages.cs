namespace Skyway.Engine;

/// <summary>
/// The named messages a behaviour type answers (animation events, tween callbacks, the
/// game's own named calls), each bound to a typed handler once per type: delivery is a
/// dictionary look-up, not reflection, and the scene check can tell a message no one answers.
/// </summary>
public abstract class MessageTable
{
    /// <summary>Whether a message of this name is answered.</summary>
    public abstract bool Answers(string message);

    /// <summary>The names answered, for the scene check and error messages.</summary>
    public abstract IEnumerable<string> Names { get; }

    internal abstract bool Deliver(Behaviour receiver, string message, object? argument);
}

/// <summary>The messages answered by behaviours of type <typeparamref name="T"/>; made once, kept in a static field of the type.</summary>
public sealed class MessageTable<T> : MessageTable where T : Behaviour
{
    private readonly Dictionary<string, Action<T, object?>> _handlers = new(StringComparer.Ordinal);

    /// <summary>A message without an argument (any argument sent is ignored).</summary>
    public MessageTable<T> On(string message, Action<T> handler)
    {
        _handlers.Add(message, (b, _) => handler(b));
        return this;
    }

    /// <summary>A message with an argument of type <typeparamref name="TArg"/>; a number of another type is converted.</summary>
    public MessageTable<T> On<TArg>(string message, Action<T, TArg> handler)
    {
        _handlers.Add(message, (b, arg) => handler(b, Convert<TArg>(message, arg)));
        return this;
    }

    public override bool Answers(string message) => _handlers.ContainsKey(message);

    public override IEnumerable<string> Names => _handlers.Keys;

    internal override bool Deliver(Behaviour receiver, string message, object? argument)
    {
        if (!_handlers.TryGetValue(message, out var handler)) return false;
        handler((T)receiver, argument);
        return true;
    }

    private static TArg Convert<TArg>(string message, object? argument) => argument switch
    {
        TArg a => a,
        null when default(TArg) is null => default!,
        IConvertible c when typeof(TArg).IsPrimitive && argument.GetType().IsPrimitive => (TArg)System.Convert.ChangeType(c, typeof(TArg), System.Globalization.CultureInfo.InvariantCulture),
        _ => throw new ArgumentException($"Message '{message}' takes a {typeof(TArg).Name}, not {argument?.GetType().Name ?? "nothing"}."),
    };
}

/// <summary>A behaviour that sends named messages to objects it is wired with; the scene check makes sure someone answers.</summary>
public interface ISendsMessages
{
    /// <summary>Each target this behaviour sends to, with the message. Empty targets are the wiring check's business.</summary>
    IEnumerable<(SceneObject? Target, string Message)> MessagesSent { get; }
}

internal static class Messages
{
    public static void Send(SceneObject target, string message, object? argument)
    {
        var delivered = false;
        // A copy (a handler may add or remove components), in a list the world lends: an
        // animation event while driving makes nothing.
        var world = target.World;
        var components = world.RentComponentList();
        try
        {
            components.AddRange(target.RawComponents);
            foreach (var c in components)
            {
                if (c is not Behaviour b || b.AnsweredMessages is not { } table || !table.Answers(message)) continue;
                delivered = true;
                try
                {
                    table.Deliver(b, message, argument);
                }
                catch (Exception e)
                {
                    // Like any other callback: the sender goes on, the failure is logged (rethrown in tests).
                    world.Failed(b, $"Message '{message}'", e);
                }
            }
        }
        finally
        {
            world.ReturnComponentList(components);
        }
        if (!delivered) target.World.Log.Line($"Message '{message}' has no receiver on '{target.Name}'.");
    }

    /// <summary>Whether some behaviour on <paramref name="target"/> answers <paramref name="message"/>.</summary>
    public static bool Answered(SceneObject target, string message)
    {
        foreach (var c in target.Components)
            if (c is Behaviour { AnsweredMessages: { } table } && table.Answers(message)) return true;
        return false;
    }
}
