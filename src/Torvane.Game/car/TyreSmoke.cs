using System.Numerics;
using Torvane.Engine;

namespace Torvane.Car;

/// <summary>Tyre smoke: while playing, grey puffs leave the wheel's contact point, rise, grow and fade.</summary>
public sealed class TyreSmoke : Behaviour
{
    private const float PUFF_LIFETIME = 0.9f;
    private const float PUFFS_PER_SECOND = 14f;

    public Mesh? puffMesh;
    public Material? puffMaterial;

    [NonSerialized]
    private bool _playing;

    [NonSerialized]
    private float _due;

    [NonSerialized]
    private readonly Rng _rng = new(7);

    public bool IsPlaying => _playing;

    public void Play() => _playing = true;

    public void Stop() => _playing = false;

    protected override void Update()
    {
        if (!_playing || puffMesh is null)
        {
            return;
        }

        _due += Time.DeltaTime * PUFFS_PER_SECOND;
        while (_due >= 1f)
        {
            _due -= 1f;
            var puff = new GameObject("SmokePuff");
            var at = transform.Position + new Vector3(_rng.Range(-0.2f, 0.2f), 0.1f, _rng.Range(-0.2f, 0.2f));
            puff.transform.Position = at;
            var r = puff.AddComponent<MeshRenderer>();
            r.Mesh = puffMesh;
            r.SharedMaterial = puffMaterial;
            r.CastShadows = false;
            puff.AddComponent<SmokePuff>().lifetime = PUFF_LIFETIME;
        }
    }
}

/// <summary>One puff of smoke: rises and grows, then disappears.</summary>
public sealed class SmokePuff : Behaviour
{
    public float lifetime = 1f;

    [NonSerialized]
    private float _age;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float t = _age / lifetime;
        transform.Position += new Vector3(0, 0.8f * Time.DeltaTime, 0);
        transform.LocalScale = new Vector3(0.4f + (1.2f * t));
        if (t >= 1f)
        {
            Destroy(gameObject);
        }
    }
}
