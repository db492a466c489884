namespace Skyway.Game;

/// <summary>
/// The level intro: the level's own camera flies over the track while 3-2-1-GO plays, then the
/// car camera and the gameplay UI come back. The steps are chained by name on fixed delays.
/// </summary>
public sealed class IntroGameStarting_Script : Behaviour
{
    public const string IntroState = "IntroCameraAni";

    public SceneObject? CarCameraObject;
    public SceneObject? UI_Camera;
    public SceneObject? DepthCamera;
    public SceneObject? TimeTrail_Counter;
    public SceneObject? IntroCamera;

    public SceneObject? i3, i2, i1, igo;
    public SceneObject? i3_, i2_, i1_, igo_;
    public AudioClip? count3, count2, count1, countgo;

    public Animator? Ani;
    public AudioSource? Audio;
    public Camera? Cam;

    /// <summary>Delays between the steps, in scaled seconds: 7.8 s from level setup to the start.</summary>
    public const float StartIntroDelay = 1f, Count2Delay = 1.5f, Count1Delay = 1.9f, CountgoDelay = 2.5f, StartgameDelay = 0.9f;

    /// <summary>Takes the level's intro camera and starts the intro at once.</summary>
    public void SetIntroCamera(SceneObject? introCamera)
    {
        IntroCamera = introCamera;
        UI_Camera?.SetActive(false);
        TimeTrail_Counter?.SetActive(false);
        DepthCamera?.SetActive(false);
        Cam = IntroCamera?.GetComponent<Camera>();
        Ani = IntroCamera?.GetComponent<Animator>();
        Audio = GetComponent<AudioSource>();
        if (Cam is not null) Cam.Enabled = false;
        RunLater(Start_Intro, StartIntroDelay);
    }

    public void Start_Intro()
    {
        if (Cam is not null)
        {
            Cam.Enabled = true;
            // The fly-over only needs the near track; no HDR or MSAA for it.
            Cam.FarClip = 100f;
            Cam.AllowHdr = false;
            Cam.AllowMsaa = false;
        }
        var carCamera = CarCameraObject?.GetComponent<Camera>();
        if (carCamera is not null) carCamera.Enabled = false;
        Ani?.Play(IntroState);
        Count3();
    }

    public void Count3()
    {
        Say(count3);
        ShowOnly(i3, i3_);
        RunLater(Count2, Count2Delay);
    }

    public void Count2()
    {
        Say(count2);
        ShowOnly(i2, i2_);
        RunLater(Count1, Count1Delay);
    }

    public void Count1()
    {
        Say(count1);
        ShowOnly(i1, i1_);
        RunLater(Countgo, CountgoDelay);
    }

    public void Countgo()
    {
        Say(countgo);
        ShowOnly(igo, igo_);
        RunLater(Startgame, StartgameDelay);
    }

    public void Startgame()
    {
        UI_Camera?.SetActive(true);
        CarCameraObject?.SetActive(true);
        igo?.SetActive(false);
        igo_?.SetActive(false);
        var carCamera = CarCameraObject?.GetComponent<Camera>();
        if (carCamera is not null) carCamera.Enabled = true;
        Object.SetActive(false);
        DepthCamera?.SetActive(true);
        IntroCamera?.SetActive(false);
        GameManager.PlayerCarObject(World)?.GetComponent<PickItemsController>()?.TextKm?.SetActive(true);
        if (Store.Get(StoredKeys.Mode) == GameModes.TimeTrial) TimeTrail_Counter?.SetActive(true);
    }

    /// <summary>A new clip cuts off the previous one.</summary>
    private void Say(AudioClip? clip)
    {
        if (Audio is null) return;
        Audio.Clip = clip;
        Audio.Play();
    }

    /// <summary>Shows one image of each set and hides the other six.</summary>
    private void ShowOnly(SceneObject? first, SceneObject? second)
    {
        foreach (var image in new[] { i3, i2, i1, igo, i3_, i2_, i1_, igo_ })
            image?.SetActive(image == first || image == second);
    }
}
