using Skyway.Content.Menus;

namespace Skyway.Content;

/// <summary>
/// The splash scene, first of the game: the first-start preparation and the consent dialog
/// (until accepted once), then the title animation, then a loading bar that leads on to the menu.
/// </summary>
public static class BootScene
{
    public static readonly Color SkyTop = new(22, 84, 186);
    public static readonly Color SkyHorizon = new(158, 208, 246);
    private static readonly Color Shade = new(8, 32, 90, 110);

    /// <summary>Percent per second the loading bar fills.</summary>
    public const float LoadingSpeed = 60f;

    /// <summary>Builds the splash; returns its loading bar (shown once the title has played).</summary>
    public static SceneObject Build(World world)
    {
        // The first scene brings the blueprint ledger and reward list that every later scene keeps.
        Gameplay.BlueprintSetup.Ensure(world);
        Reminders.Ensure(world);
        var ui = Ui.Canvas(world, "SplashUI");
        ui.GetComponent<UiCanvas>()!.FitInside = true;
        ui.Gradient("Sky", SkyTop, SkyHorizon).BlocksPointer = false;
        Haze(ui, "SunHalo", UiPlace.TopRight(40, -120, 640, 640), new Color(255, 255, 255, 55));
        Haze(ui, "Sun", UiPlace.TopRight(260, 100, 200, 200), new Color(255, 252, 236, 235));
        Haze(ui, "CloudFar", UiPlace.Bottom(-330, 150, 760, 190), new Color(255, 255, 255, 120));
        Haze(ui, "CloudMid", UiPlace.Bottom(380, 90, 880, 210), new Color(255, 255, 255, 140));
        Haze(ui, "CloudNear", UiPlace.Bottom(0, -70, 1500, 300), new Color(255, 255, 255, 190));

        var loading = FakeLoading(ui);
        var splash = SplashAnimation(ui, loading);
        // The ad managers are kept across scenes (made with the world's ads); a bare world gets one of its own.
        var ads = world.Services.Find<AdsManager>() ?? world.CreateObject("AdsManager").AddComponent<AdsManager>();
        Consent(world, splash, ads);
        return loading;
    }

    /// <summary>The title grows in and the tagline rises under it; the clip's length sets the splash time.</summary>
    private static SceneObject SplashAnimation(SceneObject ui, SceneObject loading)
    {
        var splash = ui.Node("SplashAnimation", UiPlace.Fill());
        splash.Text("Title", "Skyway", UiPlace.Center(0, -80, 900, 170), 140, bold: true, effect: TextEffect.Shadow).EffectColor = Shade;
        splash.Text("Tagline", "Stunt driving above the clouds", UiPlace.Center(0, 22, 900, 50), 32, new Color(240, 248, 255, 235),
            effect: TextEffect.Shadow).EffectColor = Shade;
        var clip = AnimationClip.Build("Splash", 2f)
            .Scale("Title", 0f, new Vector3(0.4f, 0.4f, 1f))
            .Scale("Title", 0.55f, new Vector3(1.08f, 1.08f, 1f), KeyInterpolation.Smooth)
            .Scale("Title", 0.8f, Vector3.One, KeyInterpolation.Smooth)
            .Move("Tagline", 0f, new Vector3(0, 60, 0))
            .Move("Tagline", 0.5f, new Vector3(0, 60, 0))
            .Move("Tagline", 1.1f, Vector3.Zero, KeyInterpolation.Smooth)
            .Done();
        splash.AddComponent<Animator>(a =>
        {
            a.AddState(clip);
            a.DefaultState = clip.Name;
        });
        splash.AddComponent<StartNextScene>(s =>
        {
            s.AnimationClip = clip;
            s.Fake_Loading = loading;
        });
        splash.SetActive(false);
        return splash;
    }

    private static SceneObject FakeLoading(SceneObject ui)
    {
        var loading = ui.Node("FakeLoading", UiPlace.Fill());
        var fill = loading.Bar("Progress", UiPlace.Bottom(0, 196, 460, 12), Color.White, new Color(255, 255, 255, 70));
        loading.Text("Label", "Loading", UiPlace.Bottom(0, 150, 460, 34), 24, new Color(255, 255, 255, 240), effect: TextEffect.Shadow)
            .EffectColor = Shade;
        loading.AddComponent<fake_loading>(f =>
        {
            f.loading_bar = fill;
            f.speed = LoadingSpeed;
        });
        loading.SetActive(false);
        return loading;
    }

    /// <summary>The consent step: the dialog is the first child of the object carrying it.</summary>
    private static void Consent(World world, SceneObject splash, AdsManager ads)
    {
        var canvas = Ui.Canvas(world, "ConsentUI", sortOrder: 10);
        canvas.GetComponent<UiCanvas>()!.FitInside = true;
        canvas.GetComponent<UiCanvas>()!.Navigable = true;
        var consent = canvas.Node("Consent", UiPlace.Fill());
        var script = consent.AddComponent<ConsentScript>(c =>
        {
            c.account = Publisher.Account1;
            c.mLoading = splash;
            c.AccountLinks = StorePages.PublisherPolicies.ToList();
            c.AppSignature = world.Services.Find<Skyway.Services.AdNetworks>()?.Settings.MediationAppKey ?? "";
            c.Ads = ads;
        });

        var dialog = consent.Node("ConsentDialog", UiPlace.Fill());
        dialog.Overlay("Dim", new Color(6, 12, 28, 150));
        var card = dialog.Panel("Card", UiPlace.Center(760, 470), MenuLook.Card, 28);
        card.Icon("Icon", "check", UiPlace.Top(0, 26, 64, 64), UiTheme.Success);
        card.Text("Title", "Your privacy", UiPlace.FillTop(56, 40, 96), UiTheme.Heading, bold: true, effect: TextEffect.Shadow);
        var text = card.Text("Text",
            "Skyway keeps your progress and settings on this computer and records anonymous play statistics to make the game better. " +
            "Read how in our privacy policy and terms of use.",
            UiPlace.FillTop(110, 56, 160), UiTheme.Body * 0.85f, UiTheme.TextMuted);
        text.Wrap = true;
        var link = UiTheme.GhostButton with { FontSize = 22 };
        card.Button("PrivacyPolicy", "Privacy policy", UiPlace.Top(-130, 282, 240, 46), script.openPrivacyPolicy, link);
        card.Button("TermsOfUse", "Terms of use", UiPlace.Top(130, 282, 240, 46), script.openTermPolicy, link);
        card.Button("No", "Not now", UiPlace.BottomLeft(50, 36, 300, 78), script.No, UiTheme.SecondaryButton);
        card.Button("Yes", "Accept", UiPlace.BottomRight(50, 36, 300, 78), script.Yes, UiTheme.SuccessButton, "check").IsDefault = true;
        dialog.SetActive(false);
    }

    private static void Haze(SceneObject parent, string name, UiPlace place, Color color) =>
        parent.Image(name, place, color, UiSprites.Glow).BlocksPointer = false;
}
