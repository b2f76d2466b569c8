using PlayerScripts;
using Shoreline.Platform;
using Shoreline.Platform.Effects;

namespace Manager;

/// <summary>Tuning values and run flags that the rest of the game reads.</summary>
public class GameManager : Singleton<GameManager>
{
    public GameObject? _tweenPos;
    public GameObject? _instantiatedStackParent;
    public PlayerController? _playerController;
    public ParticleEffect? _heartEmoji;
    public ParticleEffect? _upgradedParticles;
    public int _currentStackCount;
    public int _maxStackingCapacity = 1;
    public float _objCollectSpeed = 0.8f;
    public float _objCollectDelay = 0.2f;
    internal bool _canInputForPlayer;
    internal bool _canPlayGame;
    internal int _thousands = 1000;
    internal int _millions = 1000000;
    internal int _billions = 1000000000;

    // Replaces the base step: a second GameManager is kept, and Instance finds the first.
    protected override void OnCreate()
    {
        Engine.TargetFrameRate = 300;
        _maxStackingCapacity = Utilities.Capacity;
        if (_playerController != null)
        {
            _playerController._moveSpeed = Utilities.MoveSpeed;
            _playerController._startMoveSpeed = Utilities.MoveSpeed;
        }
        _objCollectSpeed = Utilities.CollectSpeed;
        _objCollectDelay = Utilities.CollectDelay;
    }
}
