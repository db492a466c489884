/*
 * Builds the advertising part of a world and keeps it across scene loads. Connect loads the
 * settings, registers the networks as a service, adds the system that ticks them, then creates the
 * manager object and the ad canvas. BuildScreen makes the widgets first and hands them to an
 * AdScreen component, which PlaceBanner later finds through the world's services. AdShowroom
 * supplies the rewarded video's 3D picture and owns one root object from Open until Close. Connect
 * creates its objects unconditionally, so call it once per world.
 */
using Orvex_Plugin.GameManager;
using Skyway.Content.Data;
using Skyway.Content.Gameplay;
using Skyway.Services;

namespace Skyway.Content;

/// <summary>
/// The advertising of a running game: the settings (shipped defaults, the data folder's
/// <c>ads.json</c>, the environment), the three stand-in providers with the game's own
/// promotions as their creatives, and the objects kept across scenes — the registered ad
/// managers and the screen the ads are drawn on.
/// </summary>
public static class AdsContent
{
    /// <summary>
    /// A null environment falls back to the process's own variables; passing a function replaces
    /// that lookup entirely. The returned object is the same one registered as a service, so the
    /// caller and later lookups share its state.
    /// </summary>
    public static AdNetworks Connect(World world, string? dataFolder, Func<string, string?>? environment = null)
    {
        var settings = LoadSettings(world, dataFolder, environment ?? Environment.GetEnvironmentVariable);
        // The clocks and the analytics are passed as functions, so they are read when the networks
        // ask for them and not frozen at connect time. An ad event raised while Analytics is null
        // is dropped.
        var networks = new AdNetworks(settings, Creatives(), () => world.Time.RealTime, world.Log,
            e => Orvex_GameManager.For(world).Analytics?.AdEvent(e), () => world.Clock.Now);
        world.Services.Register(networks);
        world.Systems.Add(new AdTick(networks));

        // The boot scene looks for an existing AdsManager and makes a bare one only when it finds
        // none. This object must therefore exist before that scene is built, or the manager used
        // there has no game id from the settings.
        var managers = world.CreateObject("Ads");
        managers.SurviveLoads();
        managers.AddComponent<AdsManager>(m => m.gameId = settings.NetworkBGameId);
        managers.AddComponent<AdsManager1>();
        BuildScreen(world);
        return networks;
    }

    /// <summary>The banner in the menus: centred between the profile and the wallet.</summary>
    public static readonly UiPlace MenuBanner = UiPlace.Top(0, 22, 320, 56);
    /// <summary>The banner in play: left of the HUD's three buttons, right of the level counter.</summary>
    public static readonly UiPlace PlayBanner = UiPlace.TopRight(254, 22, 272, 56);

    /// <summary>
    /// Does nothing when the world has no AdScreen, so a scene can call it whether or not Connect
    /// has run.
    /// </summary>
    public static void PlaceBanner(World world, UiPlace place) => world.Services.Find<AdScreen>()?.PlaceBanner(place);

    /// <summary>
    /// Gathers the sources and leaves combining them to AdSettings.Load. The shipped defaults go in
    /// as text, while the data folder goes in as a path. Problems reach the world's log with the
    /// prefix "Ads: " and do not stop the load here, but an I/O error while reading the shipped
    /// file is thrown to the caller.
    /// </summary>
    public static AdSettings LoadSettings(World world, string? dataFolder, Func<string, string?> environment)
    {
        // Stays null when no game data folder is found or it holds no settings file.
        string? defaults = null;
        if (GameDataFiles.FindFolder() is { } folder && File.Exists(Path.Combine(folder, AdSettings.FileName)))
            defaults = File.ReadAllText(Path.Combine(folder, AdSettings.FileName));
        return AdSettings.Load(defaults, dataFolder, environment, p => world.Log.Line("Ads: " + p));
    }

    /// <summary>What the ads promote: the game's cars (the videos show them in the showroom), its modes and its sceneries.</summary>
    public static List<AdCreative> Creatives()
    {
        var list = new List<AdCreative>();
        var cars = CarLineup.Cars;
        // The index is needed as well as the car: it is the creative's last argument, which ties
        // the advert to its place in the line-up.
        for (var i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            list.Add(new AdCreative("car", $"The {car.Name} is waiting", "Win it with blueprints or buy it in the garage.",
                "Skyway Garage", "See the car", "car", car.Paint, i));
        }
        // Modes have no car of their own, so they borrow the first one, or -1 when the line-up is
        // empty.
        foreach (var mode in GameDataFiles.Current.Modes)
            list.Add(new AdCreative("mode", mode.Name, mode.Text, "Skyway", "Play now", mode.Icon, mode.Color, cars.Count > 0 ? 0 : -1));
        // Sceneries borrow the second car. The remainder keeps the index valid for a short
        // line-up: 1 % 5 is 1, but 1 % 1 is 0. The count is tested first because a remainder by
        // zero would throw.
        foreach (var sky in GameDataFiles.Current.Skies)
            list.Add(new AdCreative("scenery", $"Drive the {sky.Name} sky", "A new scenery for every level.", "Skyway Sceneries",
                "Pick a scenery", "star", sky.Horizon, cars.Count > 0 ? 1 % cars.Count : -1));
        return list;
    }

    /// <summary>
    /// Texts that change with each advert start empty here. The locals are kept only to be handed
    /// to AdScreen at the end, so a widget the screen has to drive needs both a local and an
    /// assignment there.
    /// </summary>
    private static void BuildScreen(World world)
    {
        // The consent dialog's canvas uses sort order 10; keep this one higher so that ads stay in
        // front of it.
        var canvasObject = Ui.Canvas(world, "AdCanvas", sortOrder: 90);
        canvasObject.SurviveLoads();
        var canvas = canvasObject.GetComponent<UiCanvas>()!;
        canvas.FitInside = true;
        // Enter closes or skips a full-screen ad like any dialog; the banner has nothing to press.
        canvas.Navigable = true;

        // Banner: a strip at the top; each scene places it clear of its own top controls.
        var banner = canvasObject.Panel("AdBanner", MenuBanner, new Color(250, 252, 255, 245), 12);
        var bannerIcon = banner.Image("Icon", UiPlace.Left(8, 0, 40, 40), UiTheme.Secondary, "car");
        var bannerBadge = banner.Panel("Badge", UiPlace.TopRight(6, 4, 30, 18), UiTheme.Primary, 5, shadow: false);
        bannerBadge.Text("Text", "AD", UiPlace.Fill(), 13, UiTheme.TextDark, bold: true);
        var bannerHeadline = banner.Text("Headline", "", UiPlace.Fill(56, 4, 40, 24), 18, UiTheme.TextDark, TextAlign.Left, bold: true);
        bannerHeadline.ShrinkToFit = true;
        var bannerCta = banner.Text("Cta", "", UiPlace.Fill(56, 30, 40, 4), 15, UiTheme.Secondary, TextAlign.Left);
        // Runs after the banner's children are made, since it reaches only images that already
        // exist. An image added to the banner below this loop would keep its own pointer setting
        // and could take clicks meant for the scene underneath.
        foreach (var image in banner.GetComponentsInChildren<UiImage>()) image.BlocksPointer = false;

        // Interstitial: a full-screen card; the close button comes after the delay.
        var inter = canvasObject.Node("AdInterstitial", UiPlace.Fill());
        inter.Overlay("Dim", new Color(4, 8, 20, 235));
        var card = inter.Panel("Card", UiPlace.Center(900, 560), new Color(250, 252, 255), 28);
        var art = card.Image("Art", UiPlace.FillTop(300, 0, 0), UiTheme.Secondary, corner: 28);
        art.GradientColor = new Color(10, 20, 50, 200);
        var icon = card.Icon("Icon", "car", UiPlace.Top(0, 60, 180, 180), new Color(255, 255, 255, 235));
        var source = card.Text("Source", "", UiPlace.TopLeft(24, 16, 400, 30), 20, new Color(255, 255, 255, 220), TextAlign.Left);
        var headline = card.Text("Headline", "", UiPlace.FillTop(60, 40, 316), 44, UiTheme.TextDark, bold: true);
        headline.ShrinkToFit = true;
        var body = card.Text("Body", "", UiPlace.FillTop(40, 40, 380), 24, new Color(80, 90, 110));
        body.ShrinkToFit = true;
        var advertiser = card.Text("Advertiser", "", UiPlace.BottomLeft(40, 46, 360, 30), 20, new Color(120, 130, 150), TextAlign.Left);
        // The chained call means this holds the label inside the button-shaped panel, not the
        // panel, so the screen can change the wording only. The video's countdown below is taken
        // the same way.
        var cta = card.Panel("Cta", UiPlace.BottomRight(40, 30, 260, 64), UiTheme.Success, 32)
            .Text("Text", "", UiPlace.Fill(), 26, bold: true);
        // The countdown (56 by 56) and the close button (60 by 60) sit in almost the same corner,
        // so they have to be shown in turn and never together.
        var countdown = card.Text("CloseIn", "", UiPlace.TopRight(18, 14, 56, 56), 26, Color.White, bold: true, effect: TextEffect.Shadow);
        var close = card.IconButton("AdClose", "close", UiPlace.TopRight(14, 14, 60, 60), style: UiTheme.SecondaryButton);

        // Rewarded video: bars above and below the showroom picture, the countdown and a skip.
        var video = canvasObject.Node("AdRewardedVideo", UiPlace.Fill());
        // The middle is left without a dim layer or card because the picture there comes from the
        // showroom camera, not from a widget. An opaque image over it would hide the car.
        var top = video.Image("VideoTopBar", UiPlace.FillTop(86), new Color(0, 0, 0, 200));
        top.BlocksPointer = true;
        var videoSource = video.Text("Source", "", UiPlace.TopLeft(30, 10, 500, 30), 20, UiTheme.TextMuted, TextAlign.Left);
        var videoHeadline = video.Text("Headline", "", UiPlace.TopLeft(30, 38, 800, 44), 34, Color.White, TextAlign.Left, bold: true);
        var bottom = video.Image("VideoBottomBar", UiPlace.FillBottom(70), new Color(0, 0, 0, 200));
        bottom.BlocksPointer = true;
        var progress = video.Bar("Progress", UiPlace.FillBottom(8, 0, 0), UiTheme.Primary, new Color(255, 255, 255, 50));
        var videoCount = video.Panel("Countdown", UiPlace.TopRight(30, 14, 190, 58), new Color(255, 255, 255, 40), 29, shadow: false)
            .Text("Text", "", UiPlace.Fill(), 30, bold: true);
        video.Text("RewardIn", "Reward in", UiPlace.TopRight(230, 28, 140, 30), 22, UiTheme.TextMuted, TextAlign.Right);
        var skip = video.Button("AdSkip", "Close (no reward)", UiPlace.BottomRight(30, 10, 280, 50), style: UiTheme.GhostButton, icon: "close");
        var endCard = video.Panel("AdRewardEarned", UiPlace.Center(520, 160), new Color(20, 34, 66, 235), 28);
        endCard.Icon("Icon", "check", UiPlace.Left(40, 0, 80, 80), UiTheme.Success);
        endCard.Text("Text", "Reward earned!", UiPlace.Fill(130, 0, 20, 0), UiTheme.Heading, bold: true);
        // Anything under the bars' gap still belongs to the video, not the game.
        video.Image("Catch", UiPlace.Fill(), new Color(0, 0, 0, 0)).BlocksPointer = true;

        // Hands over the finished widgets; everything assigned here must have been created above.
        canvasObject.AddComponent<AdScreen>(s =>
        {
            s.OwnCanvas = canvas;
            s.Banner = banner;
            s.BannerIcon = bannerIcon;
            s.BannerHeadline = bannerHeadline;
            s.BannerCta = bannerCta;
            s.Interstitial = inter;
            s.InterstitialArt = art;
            s.InterstitialIcon = icon;
            s.InterstitialSource = source;
            s.InterstitialHeadline = headline;
            s.InterstitialBody = body;
            s.InterstitialAdvertiser = advertiser;
            s.InterstitialCta = cta;
            s.CloseCountdown = countdown;
            s.CloseButton = close;
            s.Video = video;
            s.VideoSource = videoSource;
            s.VideoHeadline = videoHeadline;
            s.VideoCountdown = videoCount;
            s.VideoProgress = progress;
            s.VideoSkip = skip;
            s.VideoEndCard = endCard;
            // Constructing the showroom creates no scene objects; those appear only when Open is
            // called.
            s.Showroom = new AdShowroom(world);
        });
    }
}

/// <summary>
/// The rewarded video's picture: a car of the line-up on a turntable high above everything, the
/// showroom camera swinging round it. Built when a video starts, gone when it ends.
/// </summary>
public sealed class AdShowroom(World world) : IAdShowroom
{
    /// <summary>
    /// The height is ten times the showroom camera's far clip of 400, which keeps a level built
    /// near the origin out of the picture.
    /// </summary>
    public static readonly Vector3 Stage = new(0f, 4000f, 0f);
    /// <summary>
    /// Null whenever no showroom is open; Open sets it and Close clears it.
    /// </summary>
    private SceneObject? _root;

    public SceneObject? Root => _root;

    /// <summary>
    /// Replaces whatever showroom is open with a new one. With an empty line-up it still builds the
    /// turntable and camera, only without a car.
    /// </summary>
    public void Open(int car)
    {
        Close();
        var cars = CarLineup.Cars;
        var root = world.CreateObject("AdShowroom");
        // A scene change does not remove the showroom, so whoever opens it must also call Close.
        root.SurviveLoads();
        root.Transform.Position = Stage;
        // Stored before the parts are built, so Close can remove a showroom whose construction
        // failed halfway.
        _root = root;

        var floor = root.CreateChild("Turntable");
        floor.AddComponent<MeshRenderer>(r =>
        {
            // Centred at -0.1 with a height of 0.2, the disc has its top face at 0, level with the
            // stage, where the car stands. The ring below repeats the radius of 4.2 to follow the
            // rim, so change both together.
            r.Mesh = new MeshBuilder().Cylinder(new Vector3(0, -0.1f, 0), 4.2f, 0.2f, Axis.Y, 40).Build("ad-turntable");
            r.Material = new Material { Name = "ad-turntable", Color = new Color(46, 54, 76) };
        });
        var ring = root.CreateChild("Ring");
        ring.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = new MeshBuilder().Torus(new Vector3(0, 0.02f, 0), 4.2f, 0.08f, Axis.Y, 48).Build("ad-turntable-ring");
            r.Material = new Material { Name = "ad-turntable-ring", Color = UiTheme.Primary, Emission = 0.8f };
        });
        if (cars.Count > 0)
        {
            // Clamping accepts any index, including the -1 of a creative without a car: with five
            // cars, -1 shows car 0 and 9 shows car 4.
            var entry = cars[Math.Clamp(car, 0, cars.Count - 1)];
            var model = DisplayModel(world, entry, root);
            model.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        }
        var cameraObject = root.CreateChild("ShowroomCamera");
        // The position must be set before LookAt, which aims from where the camera stands. The
        // offset is about 11.4 units out horizontally, well clear of the 4.2 turntable.
        cameraObject.Transform.Position = Stage + new Vector3(-4.5f, 3.4f, -10.5f);
        cameraObject.Transform.LookAt(Stage + new Vector3(0f, 0.5f, 0f));
        cameraObject.AddComponent<Camera>(c =>
        {
            c.Depth = 1000f;
            c.FieldOfView = 45f;
            c.FarClip = 400f;
        });
        // The garage's own showroom camera; its idle step keeps it turning while the game's clock is stopped.
        cameraObject.AddComponent<CamRoate>(r =>
        {
            r.vehicleRoot = root.Transform;
            r.x = r.cameraRotateSpeed * CamRoate.IdleStepFactor;
        });
    }

    /// <summary>
    /// Does nothing when no showroom is open. Destroying the root takes the turntable, car and
    /// camera with it, at once, so Open can rebuild straight afterwards.
    /// </summary>
    public void Close()
    {
        if (_root is not null) world.DestroyNow(_root);
        _root = null;
    }

    /// <summary>The car's meshes only: no body, wheels' physics or sound.</summary>
    private static SceneObject DisplayModel(World world, CarEntry entry, SceneObject parent)
    {
        var template = Vehicle.CarFactory.Build(world, entry.Tuning, entry.Name, "Untagged");
        // Dressing has to come before the copy, because Copy takes the meshes and material lists
        // as they are at that moment.
        CarLooks.Dress(template, entry);
        var model = world.CreateObject("Car", parent);
        Copy(template.Transform, model);
        return model;
    }

    /// <summary>
    /// Walks the tree depth first and recreates each child, even one without a mesh, because its
    /// transform still positions the children below it. The top object's own transform is not
    /// copied, which leaves the caller free to turn the model.
    /// </summary>
    private static void Copy(Transform from, SceneObject to)
    {
        if (from.Object.GetComponent<MeshRenderer>() is { Mesh: { } mesh } r)
            to.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = mesh;
                // A new list, so adding or swapping entries on one renderer leaves the other
                // alone; the mesh and the materials themselves are shared.
                m.Materials = new List<Material>(r.Materials);
            });
        for (var i = 0; i < from.ChildCount; i++)
        {
            var child = from.GetChild(i);
            var copy = to.World.CreateObject(child.Object.Name, to);
            copy.Transform.LocalPosition = child.LocalPosition;
            copy.Transform.LocalRotation = child.LocalRotation;
            copy.Transform.LocalScale = child.LocalScale;
            Copy(child, copy);
        }
    }
}
