using Torvane.Engine;

namespace Torvane.Car;

/// <summary>
/// Leaves a skid trail and plays tyre smoke while the wheel on the same object slides sideways. A skid
/// starts above <see cref="maxSidewaySlip"/> and lasts until the slip falls below <see cref="minSidewaySlip"/>.
/// </summary>
[VisualOnly]
public sealed class SkidMark : Behaviour
{
    /// <summary>How long a finished trail stays in the world, in seconds.</summary>
    public const float TRAIL_LIFETIME = 10f;

    /// <summary>Trail template: a hidden child, copied for each skid.</summary>
    public GameObject? trail;

    /// <summary>Tyre smoke.</summary>
    public TyreSmoke? particles;
    public float minSidewaySlip = 0.02f;
    public float maxSidewaySlip = 0.08f;

    [NonSerialized]
    private WheelCollider? _wheel;

    [NonSerialized]
    private bool _trailing;

    [NonSerialized]
    private GameObject? _clone;

    public bool IsSkidding => _trailing;

    protected override void Start()
    {
        if (trail != null)
        {
            trail.SetActive(false);
        }

        _wheel = gameObject.GetComponent<WheelCollider>();
    }

    protected override void Update()
    {
        if (_wheel == null)
        {
            return;
        }

        bool grounded = _wheel.GetGroundHit(out var hit);
        bool skid = ShouldSkid(_trailing, grounded, hit.SidewaysSlip);
        if (skid && !_trailing)
        {
            StartSkid();
        }
        else if (!skid && _trailing)
        {
            EndSkid();
        }
    }

    /// <summary>The hysteresis: a skid starts above <see cref="maxSidewaySlip"/> and runs until the slip falls below <see cref="minSidewaySlip"/> or the wheel leaves the ground.</summary>
    public bool ShouldSkid(bool skidding, bool grounded, float sidewaysSlip)
    {
        float slip = grounded ? MathF.Abs(sidewaysSlip) : 0f;
        return skidding ? grounded && slip >= minSidewaySlip : grounded && slip > maxSidewaySlip;
    }

    private void StartSkid()
    {
        _trailing = true;
        if (trail != null)
        {
            _clone = Instantiate(trail, trail.transform.parent);
            _clone.SetActive(true);
        }

        if (particles != null)
        {
            particles.Play();
        }
    }

    private void EndSkid()
    {
        _trailing = false;
        if (_clone != null)
        {
            _clone.transform.SetParent(null, worldPositionStays: true);
            _clone.AddComponent<DestroyAfter>().seconds = TRAIL_LIFETIME;
            _clone = null;
        }

        if (particles != null)
        {
            particles.Stop();
        }
    }
}
