/*
 * Holds two independent switches, both on until something overwrites them.
 */
namespace Brakeglow.Game.Data;

/// <summary>The player's switches.</summary>
public sealed class SettingsData
{
    public bool hapticEnabled = true;
    public bool soundEnabled = true;
}
