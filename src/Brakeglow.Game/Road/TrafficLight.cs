/*
 * Switches three lamp objects: both public setters start the same coroutine, which shows yellow
 * alone for YellowSeconds and then the lamp asked for.
 */
using System.Collections;
using Brakeglow.Engine.Scenes;
using Brakeglow.Engine.Timing;

namespace Brakeglow.Game.Road;

/// <summary>A three-lamp traffic light: green from the start, yellow for half a second on every change.</summary>
public sealed class TrafficLight : Behaviour
{
    public const float YellowSeconds = 0.5f;

    public GameObject redLight = null!;
    public GameObject yellowLight = null!;
    public GameObject greenLight = null!;

    protected override void Start() => greenLight?.SetActive(true);

    public void SetRed() => StartCoroutine(Change(red: true));

    public void SetGreen() => StartCoroutine(Change(red: false));

    private IEnumerator Change(bool red)
    {
        // Clears whichever lamp was lit, so the change needs no record of the current colour.
        AllOff();
        yellowLight?.SetActive(true);
        yield return Wait.Seconds(YellowSeconds);
        AllOff();
        (red ? redLight : greenLight)?.SetActive(true);
    }

    private void AllOff()
    {
        // A lamp left null is skipped, here and wherever one is lit.
        redLight?.SetActive(false);
        yellowLight?.SetActive(false);
        greenLight?.SetActive(false);
    }
}
