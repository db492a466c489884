namespace Skyway.Game;

/// <summary>A stunt sound volume: the car entering it plays one of the stunt sounds, never the last one again.</summary>
public sealed class STUNTS_SOUND_FX_sCRIPT : Behaviour
{
    public AudioClip[] Sounds_ = [];
    public AudioSource? audioSource;
    public int previous_random_number = -1;

    protected override void OnFirstRun() => audioSource = GetComponent<AudioSource>();

    protected override void OnTriggerEntered(Collider other)
    {
        if (!other.CompareTag(Tags.Player) || audioSource is null) return;
        var index = random_controller();
        if (index < 0) return;
        audioSource.Clip = Sounds_[index];
        audioSource.Play();
        Log("Stunt_Sound_is_Played");
    }

    /// <summary>
    /// A random clip index other than the last one played. With a single clip that one is played
    /// every time (no other choice exists); with none, −1 and nothing plays.
    /// </summary>
    public int random_controller()
    {
        var count = Sounds_.Length;
        if (count == 0) return -1;
        int index;
        do index = World.Random.Range(0, count);
        while (count > 1 && index == previous_random_number);
        previous_random_number = index;
        return index;
    }
}
