namespace Brakeglow.Game.Data;

/// <summary>Truck tuning and the capacity of the load.</summary>
public sealed class CarData
{
    public float motorTorque = 30;
    public float brakeTorque = 50;
    public float maxSpeed = 90;
    public float turboSupport = 80;
    public int itemCount = 100;
    public int isFirst = 0;
}
