using Torvane.Engine;

namespace Torvane.Car;

/// <summary>Destroys its object after <see cref="seconds"/> of game time.</summary>
public sealed class DestroyAfter : Behaviour
{
    public float seconds = 1f;

    [NonSerialized]
    private float _age;

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= seconds)
        {
            Destroy(gameObject);
        }
    }
}
