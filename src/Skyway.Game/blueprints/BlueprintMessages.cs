namespace Skyway.Game;

/// <summary>Receives "BluePrintRewardIs": the reward handed out, {car number, parts}.</summary>
public interface IBluePrintRewardReceiver
{
    void BluePrintRewardIs(int[] reward);
}

/// <summary>Receives "BluePrintStatusIs": whether a car's blueprint set is complete.</summary>
public interface IBluePrintStatusReceiver
{
    void BluePrintStatusIs(bool complete);
}

/// <summary>Receives "NameIs": a reward car's name.</summary>
public interface IBluePrintNameReceiver
{
    void NameIs(string name);
}

/// <summary>
/// The blueprint messages, sent synchronously to every behaviour of the target object that takes
/// them; the sender goes on once they have run. A message nobody takes is logged, never lost quietly.
/// </summary>
public static class BlueprintMessages
{
    public static void Send<T>(SceneObject target, string message, Action<T> deliver) where T : class
    {
        var delivered = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T receiver) continue;
            delivered = true;
            deliver(receiver);
        }
        if (!delivered) target.World.Log.Line($"Message '{message}' has no receiver on '{target.Name}'.");
    }
}
