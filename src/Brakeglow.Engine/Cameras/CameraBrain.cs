using Brakeglow.Engine.Animation;
using Brakeglow.Engine.Scenes;

namespace Brakeglow.Engine.Cameras;

/// <summary>
/// Sits on the main camera and shows one virtual camera: the one mapped to the current state of
/// <see cref="StateDrivenAnimator"/> when there is one, else the live camera of highest priority. When the
/// choice changes it blends position, rotation and field of view over <see cref="DefaultBlend"/> seconds
/// (ease in-out). Replaying the state already shown changes nothing. Runs after every LateUpdate.
/// </summary>
public sealed class CameraBrain : Component
{
    private readonly Dictionary<string, VirtualCamera> states = new();
    private VirtualCamera? blendFromCamera;
    private CameraState blendFrom;
    private float blendElapsed, blendDuration;

    /// <summary>Seconds of a blend between two cameras; 0 cuts.</summary>
    public float DefaultBlend { get; set; } = 1f;

    /// <summary>The animator whose current state picks the camera.</summary>
    public Animator? StateDrivenAnimator { get; set; }

    /// <summary>The camera shown (the blend's destination while blending).</summary>
    public VirtualCamera? ActiveCamera { get; private set; }

    public bool IsBlending => blendDuration > 0f && blendElapsed < blendDuration;

    /// <summary>The eased weight of <see cref="ActiveCamera"/> in the current blend (1 when not blending).</summary>
    public float BlendWeight => IsBlending ? EaseInOut(blendElapsed / blendDuration) : 1f;

    /// <summary>What the main camera shows after the last update.</summary>
    public CameraState Output { get; private set; }

    /// <summary>Shows <paramref name="camera"/> while the animator is in <paramref name="state"/>.</summary>
    public void MapState(string state, VirtualCamera camera) => states[state] = camera;

    public IReadOnlyDictionary<string, VirtualCamera> States => states;

    public static float EaseInOut(float t)
    {
        t = MathUtil.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    private VirtualCamera? Choose(IReadOnlyList<VirtualCamera> live)
    {
        if (StateDrivenAnimator is { } a && !a.IsDestroyed && a.CurrentState is { } s &&
            states.TryGetValue(s, out var mapped) && mapped.IsLive)
            return mapped;
        VirtualCamera? best = null;
        foreach (var v in live)
            if (v.IsLive && (best == null || v.Priority >= best.Priority)) best = v;
        return best;
    }

    internal void UpdateBrain(IReadOnlyList<VirtualCamera> live, float dt)
    {
        var chosen = Choose(live);
        if (chosen != ActiveCamera)
        {
            var previous = ActiveCamera;
            if (previous != null && chosen != null && DefaultBlend > 0f)
            {
                // An interrupted blend continues from what is on screen now; otherwise from the live outgoing camera.
                blendFromCamera = IsBlending || !previous.IsLive ? null : previous;
                blendFrom = Output;
                blendElapsed = 0f;
                blendDuration = DefaultBlend;
            }
            else blendDuration = 0f;
            ActiveCamera = chosen;
        }
        else if (IsBlending) blendElapsed += dt;

        if (ActiveCamera == null) return;
        var target = ActiveCamera.State;
        CameraState shown;
        if (IsBlending)
        {
            if (blendFromCamera != null && blendFromCamera.IsLive) blendFrom = blendFromCamera.State;
            shown = CameraState.Lerp(blendFrom, target, EaseInOut(blendElapsed / blendDuration));
        }
        else shown = target;
        Output = shown;

        Transform.SetPositionAndRotation(shown.Position, shown.Rotation);
        if (GetComponent<Camera>() is { } cam)
        {
            cam.FieldOfView = shown.FieldOfView;
            cam.NearClip = ActiveCamera.Lens.NearClip;
            cam.FarClip = ActiveCamera.Lens.FarClip;
        }
    }

    protected internal override void OnEngineActivate() => Runtime!.Cameras.AddBrain(this);
    protected internal override void OnEngineDeactivate() => Runtime?.Cameras.RemoveBrain(this);
}
