namespace Skyway.Game;

/// <summary>Every tag a scene object carries that some behaviour looks for.</summary>
public static class Tags
{
    public const string Player = "Player";
    /// <summary>A rival's car in the opponent race: a car like the player's that no pickup, gate or outcome answers.</summary>
    public const string Rival = "Rival";
    public const string Finish = "Finish";
    public const string CheckPoint = "CheckPoint";
    public const string Coin = "Coin";
    public const string Magnet = "Magnet";
    public const string Bloom = "Bloom";
    public const string Fail = "Fail";
    public const string CoinDetector = "CoinDetector";
    public const string CoinBuble = "CoinBuble";
    public const string VehicleAudioOff = "vehicle_audio_off";
    /// <summary>The fade images the fade manager switches.</summary>
    public const string FaderImg = "fader_img";
    /// <summary>Volumes the slow-motion camera change ignores.</summary>
    public const string Slomo = "slomo";
    public const string Untagged = "Untagged";
}

/// <summary>Every scene the game registers, by the name it is loaded with.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string MainMenu = "MainMenu";
    public const string GamePlay = "GamePlay";
    public const string Drive = "Drive";
    public const string RenderTest = "RenderTest";
    public const string UiGallery = "UiGallery";
}
