namespace Skyway.Game;

/// <summary>Start-up hook shared by the behaviours that live once per world across scene loads.</summary>
internal static class KeptService
{
    /// <summary>
    /// Adopts the <typeparamref name="T"/> the first scene brought, or makes an empty one named
    /// <paramref name="name"/>, keeps it across scene loads and registers it with the world.
    /// </summary>
    public static T Adopt<T>(World world, string name) where T : Behaviour, new()
    {
        var found = world.FindObjectOfType<T>();
        if (found is null) found = world.CreateObject(name).AddComponent<T>();
        else found.Object.Name = name;
        found.Object.SurviveLoads();
        world.Services.Register(found);
        return found;
    }
}
