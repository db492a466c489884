namespace Skyway.Game;

/// <summary>The control-room message box: a voice line each time it opens, then it closes itself.</summary>
public sealed class control_room_obj_script : Behaviour
{
    // Callbacks made with the behaviour: the first time one is scheduled while driving makes nothing.
    public control_room_obj_script() => _callClose = Close;

    public float time_to_disable;
    public bool car_crashed;
    public List<AudioClip> noti = new();

    protected override void OnEnabled()
    {
        // Nobody talks over a crash or the end of the race.
        if (UIManager.instance is { is_race_end: true } || car_crashed)
        {
            Object.SetActive(false);
            return;
        }
        var audio = GetComponent<AudioSource>();
        if (audio is not null && noti.Count > 0)
        {
            audio.Clip = noti[World.Random.Range(0, noti.Count)];
            audio.Play();
        }
        RunLater(_callClose ??= Close, time_to_disable);
    }

    private Action? _callClose; // made once: scheduled again and again while driving

    private void Close() => Object.SetActive(false);
}
