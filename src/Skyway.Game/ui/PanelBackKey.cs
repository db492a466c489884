namespace Skyway.Game;

/// <summary>Esc (or the pad's back button) closes the topmost open panel, with its motion when it has one.</summary>
public sealed class PanelBackKey : Behaviour
{
    public List<SceneObject> Panels = new();

    protected override void OnFrame()
    {
        if (!World.Input.WentDown(Key.Escape)) return;
        if (World.GetSystem<UiSystem>() is { WantsKeyboard: true }) return;
        if (World.Services.Find<AdScreen>()?.IsShowing == true) return;
        for (var i = Panels.Count - 1; i >= 0; i--)
        {
            var panel = Panels[i];
            if (panel is null || !panel.ActiveSelf) continue;
            if (panel.GetComponent<UiCloseMotion>() is { } closer) closer.Close();
            else panel.SetActive(false);
            return;
        }
    }
}
