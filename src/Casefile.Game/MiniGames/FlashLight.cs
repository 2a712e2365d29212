using Casefile.Platform.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.MiniGames;

/// <summary>One of the story wheel's lamps: it swaps its lit and unlit looks about every <see cref="_cDTime"/> seconds, on its own.</summary>
public sealed class FlashLight : Behaviour
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    public GameObject? _flashLightOnGO;
    public GameObject? _flashLightOffGO;
    public float _cDTime = 1f;
#pragma warning restore SA1401, SA1307, IDE1006

    // The frame clock; the lamp is decoration, so a world without one (a template's prototype) leaves it still.
    [Inject(Optional = true)]
    private FrameTime? _frameTime = null;

    [NotCloned]
    private bool _isCD;

    [NotCloned]
    private float _curTime;

    public bool IsLit => _flashLightOnGO is { ActiveSelf: true };

    /// <summary>One frame: a swap when the wait is over, then the wait goes on.</summary>
    public void Tick(float dt)
    {
        if (!_isCD)
        {
            var lit = IsLit;
            _flashLightOnGO?.SetActive(!lit);
            _flashLightOffGO?.SetActive(lit);
            _curTime = 0f;
            _isCD = true;
        }

        _curTime += dt;
        if (_curTime > _cDTime)
        {
            _isCD = false;
        }
    }

    protected override void Update() => Tick(_frameTime?.DeltaTime ?? 0f);
}
