namespace Skyway.Game;

/// <summary>A marker that goes away, once, when career progress has reached <see cref="UnlockatDay"/>.</summary>
public sealed class UnlockAt_Script : Behaviour
{
    public int UnlockatDay;

    protected override void OnFirstRun()
    {
        if (Store.Get(StoredKeys.UnlockedLevelsCareerMode) >= UnlockatDay) Object.SetActive(false);
    }
}
