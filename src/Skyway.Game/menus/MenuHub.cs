namespace Skyway.Game;

/// <summary>Whether a panel replaces the screen or opens over it.</summary>
public enum MenuLayer { Screen, Overlay }

/// <summary>A panel of the menu scene as its builder registered it.</summary>
public sealed class MenuPanel
{
    public required MenuPanelId Id { get; init; }
    public required SceneObject Object { get; init; }
    public MenuLayer Layer { get; init; }
    /// <summary>The top bar (coins, avatar) shows while this screen is the current one.</summary>
    public bool ShowsTopBar { get; init; } = true;
    /// <summary>What going back from this panel does (its back button's operation); null closes it.</summary>
    public Action? Back { get; set; }
}

/// <summary>
/// Switches the panels of the menu scene. Every panel is built by its own builder and
/// registered here under an id; one screen shows at a time with any overlays opened over it,
/// and a back stack remembers the way, so Esc (or a back button) goes back one panel.
/// </summary>
public sealed class MenuHub : Behaviour
{
    private readonly Dictionary<MenuPanelId, MenuPanel> _panels = new();
    private readonly List<MenuPanel> _stack = new();

    /// <summary>The bar over the screens; shown with the screens that ask for it.</summary>
    [Wired] public SceneObject? TopBar;
    /// <summary>The screen at the bottom of the stack.</summary>
    public MenuPanelId Home = MenuPanelId.Main;
    /// <summary>Set while the scene is being left: the panels stay as they are and Esc does nothing.</summary>
    public bool Locked;

    public event Action<MenuPanel>? Opened;

    public IReadOnlyCollection<MenuPanel> Panels => _panels.Values;

    /// <summary>Top of the back stack: the overlay or screen Esc would go back from.</summary>
    public MenuPanel? Current => _stack.Count > 0 ? _stack[^1] : null;

    /// <summary>The screen currently shown under any overlays.</summary>
    public MenuPanel? CurrentScreen
    {
        get
        {
            for (var i = _stack.Count - 1; i >= 0; i--)
                if (_stack[i].Layer == MenuLayer.Screen) return _stack[i];
            return null;
        }
    }

    /// <summary>Adds a panel (hidden until opened). A second registration under an id replaces the first.</summary>
    public MenuPanel Register(MenuPanelId id, SceneObject panel, MenuLayer layer = MenuLayer.Screen, bool showsTopBar = true, Action? back = null)
    {
        if (_panels.TryGetValue(id, out var old) && old.Object != panel) old.Object.SetActive(false);
        var entry = new MenuPanel { Id = id, Object = panel, Layer = layer, ShowsTopBar = showsTopBar, Back = back };
        _panels[id] = entry;
        panel.SetActive(false);
        return entry;
    }

    public MenuPanel? Get(MenuPanelId id) => _panels.GetValueOrDefault(id);

    public SceneObject? Panel(MenuPanelId id) => Get(id)?.Object;

    /// <summary>The registered panel made of <paramref name="obj"/>, or null.</summary>
    public MenuPanel? Of(SceneObject obj)
    {
        foreach (var p in _panels.Values)
            if (p.Object == obj) return p;
        return null;
    }

    public bool IsOpen(MenuPanelId id) => _stack.Exists(p => p.Id == id);

    /// <summary>
    /// Opens a panel. A screen replaces the current screen (its overlays close) and goes on the
    /// back stack; an overlay opens over whatever shows.
    /// </summary>
    public void Open(MenuPanelId id)
    {
        if (Get(id) is not { } panel)
        {
            Log($"Menu panel '{id}' is not registered.");
            return;
        }
        if (Current == panel) return;
        _stack.Remove(panel);
        if (panel.Layer == MenuLayer.Screen)
        {
            // Overlays belong to the screen they were opened over.
            for (var i = _stack.Count - 1; i >= 0 && _stack[i].Layer == MenuLayer.Overlay; i--)
            {
                _stack[i].Object.SetActive(false);
                _stack.RemoveAt(i);
            }
            CurrentScreen?.Object.SetActive(false);
        }
        _stack.Add(panel);
        Refresh();
        Announce(panel);
    }

    /// <summary>
    /// Shows <paramref name="id"/> as if the player had come back to it: the panels above it on
    /// the stack close; a screen not on the stack starts a new way from the home screen.
    /// </summary>
    public void ReturnTo(MenuPanelId id)
    {
        if (Get(id) is not { } panel) return;
        var at = _stack.IndexOf(panel);
        if (at < 0)
        {
            if (panel.Layer == MenuLayer.Overlay)
            {
                Open(id);
                return;
            }
            foreach (var p in _stack) p.Object.SetActive(false);
            _stack.Clear();
            if (id != Home && Get(Home) is { } home) _stack.Add(home);
            _stack.Add(panel);
        }
        else
        {
            for (var i = _stack.Count - 1; i > at; i--)
            {
                _stack[i].Object.SetActive(false);
                _stack.RemoveAt(i);
            }
        }
        Refresh();
        Announce(panel);
    }

    private void Announce(MenuPanel panel)
    {
        panel.Object.GetComponent<UiAnimation>()?.PlayIn();
        Opened?.Invoke(panel);
    }

    /// <summary>Closes a panel wherever it is on the stack; the one below shows again.</summary>
    public void Close(MenuPanelId id)
    {
        if (Get(id) is not { } panel) return;
        panel.Object.SetActive(false);
        if (!_stack.Remove(panel)) return;
        if (_stack.Count == 0 && Get(Home) is { } home && home != panel) _stack.Add(home);
        Refresh();
    }

    /// <summary>Goes back one panel: the current panel's own back operation, or closing it.</summary>
    public void Back()
    {
        if (Current is not { } top) return;
        if (top.Back is { } back)
        {
            back();
            return;
        }
        if (_stack.Count > 1) Close(top.Id);
    }

    /// <summary>Hides every panel; the scene shows none until the next open (the first-visit screens start so).</summary>
    public void HideAll()
    {
        foreach (var p in _panels.Values) p.Object.SetActive(false);
        _stack.Clear();
        TopBar?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (Locked || !World.Input.WentDown(Key.Escape)) return;
        if (World.GetSystem<UiSystem>() is { WantsKeyboard: true }) return;
        if (World.Services.Find<AdScreen>()?.IsShowing == true) return; // Esc belongs to the ad over the menu
        Back();
    }

    /// <summary>Shows the current screen and its overlays, and the top bar if that screen wants it.</summary>
    private void Refresh()
    {
        var screen = CurrentScreen;
        var from = screen is null ? 0 : _stack.IndexOf(screen);
        for (var i = from; i < _stack.Count; i++) _stack[i].Object.SetActive(true);
        TopBar?.SetActive(screen?.ShowsTopBar ?? false);
    }
}

/// <summary>Panel switches by object, for behaviours whose references are the panels themselves.</summary>
public static class MenuHubSwitches
{
    /// <summary>Opens the panel through the hub; an object that is no registered panel is simply switched on.</summary>
    public static void OpenPanel(this MenuHub? hub, SceneObject? panel)
    {
        if (panel is null) return;
        if (hub?.Of(panel) is { } p) hub.Open(p.Id);
        else panel.SetActive(true);
    }

    public static void ClosePanel(this MenuHub? hub, SceneObject? panel)
    {
        if (panel is null) return;
        if (hub?.Of(panel) is { } p) hub.Close(p.Id);
        else panel.SetActive(false);
    }

    public static void ReturnToPanel(this MenuHub? hub, SceneObject? panel)
    {
        if (panel is null) return;
        if (hub?.Of(panel) is { } p) hub.ReturnTo(p.Id);
        else panel.SetActive(true);
    }
}
