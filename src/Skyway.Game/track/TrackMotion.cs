namespace Skyway.Game;

/// <summary>Small motion steps shared by the track's movers.</summary>
internal static class TrackMotion
{
    /// <summary>From <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxStep"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        var len = d.Length();
        if (len <= maxStep || len < 1e-6f) return to;
        return from + d / len * maxStep;
    }
}
