namespace Brakeglow.Engine.Tests.Physics;

/// <summary>The layer numbers these tests put bodies on (the engine itself names none).</summary>
internal static class Layers
{
    public const int Default = 0;
    public const int Road = 8;
    public const int Truck = 9;
    public const int Item = 10;
    public const int Trigger = 12;
    public const int Money = 13;
}
