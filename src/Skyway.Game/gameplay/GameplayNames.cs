/*
 * Compile-time string constants, usable in switch cases and attributes; C# string equality on them
 * is case-sensitive.
 */
namespace Skyway.Game;

/// <summary>Tags the gameplay behaviours look for.</summary>
internal static class GameplayTags
{
    public const string Player = "Player";
    public const string Finish = "Finish";
    public const string CheckPoint = "CheckPoint";
    public const string Magnet = "Magnet";
    public const string Bloom = "Bloom";
    public const string CoinDetector = "CoinDetector";
    /// <summary>
    /// Equality needs this exact spelling: "CoinBubble" would not match.
    /// </summary>
    public const string CoinBuble = "CoinBuble";
    public const string VehicleAudioOff = "vehicle_audio_off";
    public const string Untagged = "Untagged";
}
