namespace Skyway.Game;

/// <summary>Gives a character one of two looks, each as likely, when it is switched on.</summary>
#pragma warning disable CS8981 // the scenes know it by this all-lower-case name
public sealed class changematerial : Behaviour
#pragma warning restore CS8981
{
    public Material? _mat1;
    public Material? _mat2;

    protected override void OnEnabled()
    {
        var renderer = GetComponent<MeshRenderer>();
        var chosen = World.Random.Range(0, 2) == 0 ? _mat1 : _mat2;
        if (renderer is not null && chosen is not null) renderer.Material = chosen;
    }
}
