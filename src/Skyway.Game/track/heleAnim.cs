namespace Skyway.Game;

/// <summary>
/// The helicopter that lowers the car at the start of a level. Its animation calls these methods
/// by name at marked moments: four camera shots, the dust, gravity for the hanging car, and the release.
/// </summary>
public sealed class heleAnim : Behaviour
{
    private static readonly MessageTable<heleAnim> Answers = new MessageTable<heleAnim>()
        .On(nameof(_cam0Active), static b => b._cam0Active())
        .On(nameof(_cam1Active), static b => b._cam1Active())
        .On(nameof(_cam2Active), static b => b._cam2Active())
        .On(nameof(_cam3Active), static b => b._cam3Active())
        .On(nameof(_dustPart), static b => b._dustPart())
        .On(nameof(_startCar), static b => b._startCar())
        .On(nameof(_OnComplete), static b => b._OnComplete());

    protected override MessageTable Messages => Answers;

    public SceneObject? _cam0, _cam1, _cam2, _cam3;
    /// <summary>A fade whose animation starts again each time the object is switched on.</summary>
    public SceneObject? _animFade;
    public ParticleSystem? _dust;
    public SceneObject? _heleSound, _carSnd;

    public void _cam0Active()
    {
        _animFade?.SetActive(false);
        Show(_cam0, _cam1, _cam2, _cam3);
    }

    public void _cam1Active()
    {
        _cam0?.SetActive(false);
        _heleSound?.SetActive(true);
        ReplayFade();
        Show(_cam1, _cam2, _cam3);
    }

    public void _cam2Active()
    {
        ReplayFade();
        Show(_cam2, _cam0, _cam1, _cam3);
    }

    public void _cam3Active()
    {
        ReplayFade();
        Show(_cam3, _cam0, _cam2, _cam1);
    }

    public void _dustPart() => _dust?.Play();

    public void _startCar() => GameManager.instance?._activeCarRigidBody();

    public void _OnComplete()
    {
        GameManager.instance?._activeCar();
        _heleSound?.SetActive(false);
        _carSnd?.SetActive(true);
    }

    private void ReplayFade()
    {
        _animFade?.SetActive(false);
        _animFade?.SetActive(true);
    }

    private static void Show(SceneObject? shown, params SceneObject?[] hidden)
    {
        shown?.SetActive(true);
        foreach (var o in hidden) o?.SetActive(false);
    }
}
