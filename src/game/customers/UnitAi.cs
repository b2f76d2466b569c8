using System.Numerics;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Animation;
using Shoreline.Platform.Navigation;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Services;
using Shoreline.Platform.Tweening;

namespace Nimbo_Systems.Random_Units
{
    /// <summary>
    /// A customer: wanders to a random point, walks to the bed it is served, lies down on it through a timed
    /// sequence, keeps that it lies there with its pose, and is put back lying on every later start.
    /// </summary>
    public class UnitAi : Behaviour
    {
        /// <summary>Raised once per customer when it has settled on a bed.</summary>
        public static event Action? OnBedOccupied;

        public Vector3 targetBed;
        public GameObject? targetBedObj;
        public bool insideBedZone;
        public bool _bedAssigned;
        public Animator? animator;
        private float distanceFromTarget;

        /// <summary>The wander points; set by the scene, at least one.</summary>
        internal List<GameObject> _randomPoints = new();

        private NavAgent? _agent;
        private static readonly int Blend = Animator.StringToHash("Blend");
        public bool _canTriggerWithBed = true;

        /// <summary>The bed this guest walks to or is lying down on; none while it strolls.</summary>
        internal BedOccupationSystem? _bed;
        private bool _settling;

#pragma warning disable CS0169 // declared with the others; nothing moves it yet
        private bool _canMove;
#pragma warning restore CS0169

        /// <summary>0 while free, 1 once lying on a bed; always what the store holds (read again once it changed).</summary>
        public int CharPositionSystem
        {
            get => _charPosition.Int(CharKey, 0);
            set => Engine.Preferences.SetInt(CharKey, value);
        }

        [NotCopied] private KeptRead _charPosition; // a copy reads its own
        private NameKey _charKey;

        private string CharKey => _charKey.For("Char_", name);

        public void SaveDataOfPlayer()
        {
            var p = transform.position;
            Engine.Preferences.SetFloat(Utilities.Key("XPos_", name), p.X);
            Engine.Preferences.SetFloat(Utilities.Key("YPos_", name), p.Y);
            Engine.Preferences.SetFloat(Utilities.Key("ZPos_", name), p.Z);
            var r = transform.eulerAngles;
            Engine.Preferences.SetFloat(Utilities.Key("XRot_", name), r.X);
            Engine.Preferences.SetFloat(Utilities.Key("YRot_", name), r.Y);
            Engine.Preferences.SetFloat(Utilities.Key("ZRot_", name), r.Z);
        }

        public void LoadDataOfPlayer()
        {
            var prefs = Engine.Preferences;
            var x = prefs.GetFloat(Utilities.Key("XPos_", name), 0f);
            var y = prefs.GetFloat(Utilities.Key("YPos_", name), 0f);
            var z = prefs.GetFloat(Utilities.Key("ZPos_", name), 0f);
            var rx = prefs.GetFloat(Utilities.Key("XRot_", name), 0f);
            var ry = prefs.GetFloat(Utilities.Key("YRot_", name), 0f);
            var rz = prefs.GetFloat(Utilities.Key("ZRot_", name), 0f);
            transform.position = new Vector3(x, y, z);
            transform.eulerAngles = new Vector3(rx, ry, rz);
        }

        protected override void OnStart()
        {
            GatherComponents();
            if (CharPositionSystem == 0)
            {
                SetRandomPoints();
                return;
            }

            animator?.SetBool("LayDown", true);
            animator?.SetFloat("Speed", 100f);
            LoadDataOfPlayer();
            if (_agent != null) _agent.enabled = false;
            _canTriggerWithBed = false;
            if (FirstChild is { } child)
            {
                child.DoLocalMove(Vector3.Zero, 0.1f).SetDelay(0.2f);
                child.DoLocalRotate(Vector3.Zero, 0.1f).SetDelay(0.2f);
            }
        }

        private void GatherComponents()
        {
            _agent = GetComponent<NavAgent>();
            if (CharPositionSystem != 0) return;
            animator?.SetFloat(Blend, 0f);
            MoveTowardsAvailableBed();
        }

        private void MoveTowardsAvailableBed() => _agent?.SetDestination(targetBed);

        /// <summary>Lying, lying down, or on its way to a bed nobody has taken: this guest needs no other bed.</summary>
        internal bool HasBed => CharPositionSystem != 0 || _settling || (_bed != null && !_bed.isRemoved && !_bed._isOccupied);

        public void SetRandomPoints()
        {
            _bed = null;
            if (_randomPoints.Count == 0) return;
            var first = Engine.Random.Range(0, _randomPoints.Count);
            var point = _randomPoints[first];
            // two strollers heading for one point would walk and stand merged into one body: take the next free one
            for (var k = 0; k < _randomPoints.Count && WanderersSystem.Instance.StrollsTo(_randomPoints[(first + k) % _randomPoints.Count], this); k++)
                point = _randomPoints[(first + k + 1) % _randomPoints.Count];
            var at = point.transform.position;
            _agent?.SetDestination(at);
            targetBed = at;
            targetBedObj = point;
        }

        public void SetTargetBed()
        {
            if (CharPositionSystem != 0) return;
            var beds = EnabledBedSystem.Instance._occupiedBeds;
            var turn = WanderersSystem.Instance._charCount;
            // Reached from a bed contact before a bed of this turn was shown: go on as before.
            if (turn < 0 || turn >= beds.Count) return;
            var bed = beds[turn];
            if (bed == null || bed.isRemoved) return;
            SendToBed(bed);
        }

        /// <summary>Sends this guest to the bed, or strolling if someone lies there or is already on the way.</summary>
        internal void SendToBed(BedOccupationSystem bed)
        {
            // two guests walking to one bed would leave one of them standing beside it for good
            if (bed._isOccupied || WanderersSystem.Instance.GuestOf(bed, this) != null)
            {
                SetRandomPoints();
                return;
            }
            var arrival = bed._arrivalPosition != null ? bed._arrivalPosition.position : bed.transform.position;
            _agent?.SetDestination(arrival);
            targetBedObj = bed.gameObject;
            targetBed = arrival;
            _bed = bed;
        }

        /// <summary>Whether this guest, not yet lying, walks to or lies down on the bed.</summary>
        internal bool Claims(BedOccupationSystem bed) => _bed == bed && CharPositionSystem == 0;

        protected override void OnUpdate()
        {
            if (CharPositionSystem == 0) CheckVelocity();
        }

        private void CheckVelocity()
        {
            if (insideBedZone) return;
            distanceFromTarget = Vector3.Distance(targetBed, transform.position);
            animator?.SetFloat(Blend, distanceFromTarget > Threshold() ? 1f : 0f);
        }

        // Whether the target is a bed, kept for the target until an object's behaviours may have changed.
        [NotCopied] private GameObject? _thresholdFor;
        [NotCopied] private long _thresholdAt = -1;
        private float _threshold;

        private float Threshold()
        {
            var target = targetBedObj;
            var objects = scene.FindVersion;
            if (!ReferenceEquals(target, _thresholdFor) || objects != _thresholdAt)
            {
                _threshold = target != null && target.GetComponent<BedOccupationSystem>() != null ? 0.2f : 1.0f;
                _thresholdFor = target;
                _thresholdAt = objects;
            }
            return _threshold;
        }

        protected override void OnTriggerEnter(Collider other)
        {
            if (!other.gameObject.CompareTag(Tags.BedCollider) || !_canTriggerWithBed || distanceFromTarget > 0.6f) return;
            var profile = other.gameObject.GetComponentInParent<BedProfile>();
            if (profile == null || profile._bedData.Count == 0) return;
            var bed = profile._bedData[0]._meshToShow?.GetComponent<BedOccupationSystem>();
            if (bed == null) return;
            if (bed._isOccupied)
            {
                SetTargetBed();
                Engine.Log.Info("Again");
                return;
            }
            if (_agent != null) _agent.enabled = false;
            insideBedZone = true;
            LieDown(bed);
        }

        protected override void OnTriggerExit(Collider other)
        {
            if (other.gameObject.CompareTag(Tags.BedCollider)) insideBedZone = false;
        }

        private Transform? FirstChild => transform.childCount > 0 ? transform.GetChild(0) : null;

        // The lying-down sequence, timed from the accepted contact: onto the bed by 0.5, taken at 4.0,
        // settled at 5.5 (stored), pose stored at 6.5, the tables told at 9.0.
        private void LieDown(BedOccupationSystem bed)
        {
            _bed = bed;
            _settling = true;
            var t = transform;
            t.DoRotate(new Vector3(0f, 90f, 0f), 0.5f).OnComplete(() => animator?.SetBool("LayDown", true));
            Tween.DelayedCall(4f, () => bed._isOccupied = true);
            t.DoMoveX(0.5f, 0.5f).SetRelative();
            t.DoMoveY(-0.02f, 0.5f).SetRelative().OnComplete(() =>
            {
                t.DoMoveX(0.26f, 0.8f).SetRelative().SetDelay(3.5f);
                Tween.DelayedCall(4.5f, () => SettleOnBed(bed));
            });
        }

        private void SettleOnBed(BedOccupationSystem bed)
        {
            var t = transform;
            t.DoMoveY(-0.13f, 0.5f).SetRelative().OnComplete(() =>
            {
                // lying here, the bed taken and the pose go to the disk together: a run killed in the
                // next second must not bring the guest back lying at the origin
                using (Utilities.SaveTogether())
                {
                    CharPositionSystem = 1;
                    bed.BedOccupiedData = 1;
                    SaveDataOfPlayer();
                }
                Engine.Sound.Play("sigh");
                Tween.DelayedCall(1f, SaveDataOfPlayer); // the settled pose, once the last turn is done
            });
            t.DoRotate(new Vector3(0f, 89f, 0f), 0.5f);
            if (FirstChild is { } child)
            {
                child.DoLocalMove(Vector3.Zero, 0.1f).SetDelay(0.2f);
                child.DoLocalRotate(Vector3.Zero, 0.2f);
            }
            Tween.DelayedCall(4f, RaiseBedOccupied);
        }

        private static void RaiseBedOccupied() => OnBedOccupied?.Invoke();
    }
}
