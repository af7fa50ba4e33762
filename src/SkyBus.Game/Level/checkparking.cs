using SkyBus.Engine.Animation;
using SkyBus.Engine.Navigation;
using SkyBus.Engine.Physics;
using SkyBus.Engine.Scene;
using SkyBus.Engine.Timing;
using SkyBus.Engine.UI;
using SkyBus.Game.Bus;
using SkyBus.Game.Core;
using SkyBus.Game.Traffic;

namespace SkyBus.Game.Level;

/// <summary>
/// On the bus: the four corner sensors of a stop, the parking bar, boarding and drop-off, building hits and
/// halting traffic that touches the bus.
/// </summary>
#pragma warning disable CS8981 // the game's own lower-case class name
public sealed class checkparking : Component
#pragma warning restore CS8981
{
    private bool park1, park2, park3, park4;
    private float traficspeed;
    public SceneObject? parkingbar;
    public SceneObject? controls;
    private bool parkingcomplete;
    public SoundManager? sound;
    private SceneObject? parkingobj;
    public GameCompleteScript? gamecond;
    private SceneObject? passenger;
    /// <summary>The boarding phase is in progress.</summary>
    public static bool parksucces;
    /// <summary>Passengers boarded in this level.</summary>
    public static int passengerloadcount;
    private bool done;
    public CameraController? campos;
    private bool passengerloaded;
    private bool done1;
    public SceneObject? SchoolLastParking;
    public SceneObject? heliSound;
    private int count;

    private Image _bar = null!;
    private RigidBody _body = null!;
    private SceneObject _riders = null!;
    private int _stopsServed;

    /// <summary>Stops at which parking completed and boarding began, this level.</summary>
    public int StopsServed => _stopsServed;
    /// <summary>The passenger target was reached; the next completed parking is the drop-off.</summary>
    public bool PassengerLoaded => passengerloaded;
    /// <summary>The parking bar is filling.</summary>
    public bool ParkingComplete => parkingcomplete;

    public override void SceneStart()
    {
        parksucces = false;
        passengerloadcount = 0;
        string me = $"checkparking on '{Owner.Path}'";
        if (parkingbar == null) throw new SceneDataException(me + " has no parkingbar");
        if (controls == null) throw new SceneDataException(me + " has no controls");
        if (sound == null) throw new SceneDataException(me + " has no sound");
        if (gamecond == null) throw new SceneDataException(me + " has no gamecond");
        if (campos == null) throw new SceneDataException(me + " has no campos");
        if (SchoolLastParking == null) throw new SceneDataException(me + " has no SchoolLastParking");
        if (heliSound == null) throw new SceneDataException(me + " has no heliSound");
        _bar = parkingbar.GetRequired<Image>(me);
        _body = Owner.GetRequired<RigidBody>(me);
        _riders = Owner.FindRequired("Passenger", me);
        _newDelay ??= () => new CharacterDelay(this);
        _newAccess ??= static () => new ParkAccessFalse();
        if (_delayPool.Count == 0)
        {
            for (int i = 0; i < DelayPoolSize; i++) _delayPool.Push(new CharacterDelay(this));
            for (int i = 0; i < AccessPoolSize; i++) _accessPool.Push(new ParkAccessFalse());
        }
    }

    public override void TriggerStay(Collider other)
    {
        var o = other.Owner;
        string tag = o.Tag;
        if (tag == Tags.Park1) { park1 = true; parkingobj = StopOf(o); }
        if (tag == Tags.Park2) { park2 = true; parkingobj = StopOf(o); }
        if (tag == Tags.Park3) { park3 = true; parkingobj = StopOf(o); }
        if (tag == Tags.Park4) { park4 = true; parkingobj = StopOf(o); }
    }

    // A corner sensor sits two levels under its stop.
    private static SceneObject? StopOf(SceneObject sensor) => sensor.Parent?.Parent;

    public override void TriggerExit(Collider other)
    {
        string tag = other.Owner.Tag;
        bool corner = false;
        if (tag == Tags.Park1) { park1 = false; corner = true; }
        if (tag == Tags.Park2) { park2 = false; corner = true; }
        if (tag == Tags.Park3) { park3 = false; corner = true; }
        if (tag == Tags.Park4) { park4 = false; corner = true; }
        if (corner)
        {
            done = false;
            parkingcomplete = false;
            _bar.Fill = 0f;
        }
        else if (tag == Tags.Trafic)
        {
            // A car that steers its own speed is told the bus has gone, so its own logic gives the speed back.
            if (Find<DetectPlayerAhead>(other.Owner) != null) TrafficHalt.BusExit(other.Owner);
            else Find<PathFollower>(other.Owner)?.SetSpeed(traficspeed);
        }
    }

    public override void TriggerEnter(Collider other)
    {
        if (other.Owner.Tag != Tags.Trafic) return;
        // A traffic car's own halt logic would restart a car stopped behind its back: go through it.
        if (Find<DetectPlayerAhead>(other.Owner) != null)
        {
            traficspeed = TrafficHalt.BusEnter(other.Owner);
            return;
        }
        var agent = Find<NavAgent>(other.Owner);
        if (agent != null) traficspeed = agent.Speed;
        Find<PathFollower>(other.Owner)?.SetSpeed(0f);
    }

    // The car's components may sit on the tagged collider's object or on the car above it.
    private static T? Find<T>(SceneObject o) where T : class
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            var c = p.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public override void CollisionStart(Contact contact)
    {
        var o = contact.OtherBodyObject;
        if (o.Tag == Tags.Parking)
        {
            o.Tag = Tags.Untagged;
            parkingobj = o.Parent;
            parkingcomplete = true;
        }
        if (o.Tag == Tags.Building)
        {
            // Each building can end a level only once.
            o.Tag = Tags.Untagged;
            heliSound!.SetActive(false);
            sound!.CrashSound();
            // Fails the level now; the crash dialog, which offers a continue, follows the impact of the hit that failed it.
            gamecond!.CrashFail();
            Engine.Time.Scale = 0f;
        }
    }

    public override void FrameStep()
    {
        // 1. Four-corner test.
        if (park1 && park2 && park3 && park4 && !done)
        {
            done = true;
            parkingcomplete = true;
        }

        // 2. Parking bar. The image limits the fill to [0, 1], so twenty additions land on exactly 1.
        if (parkingcomplete)
        {
            if (_bar.Fill < 1f)
            {
                _bar.Fill += 0.05f;
            }
            else if (_bar.Fill == 1f)
            {
                parkingcomplete = false;
                park1 = park2 = park3 = park4 = false;
                _bar.Fill = 0f;
                if (passengerloaded) DropOff();
                else
                {
                    // The last stop's boarding timers outlive it by many seconds (each delay starts the next): one
                    // still running would end this boarding as it begins.
                    StopAllRoutines();
                    count = 0;
                    campos!.SetDefaultCam(Owner);
                    parksucces = true;
                    done1 = true;
                    _stopsServed++;
                }
            }
        }

        // 3. Target test.
        if (passengerloadcount >= LevelManager.passenger && !parksucces)
        {
            passengerloaded = true;
            SchoolLastParking!.SetActive(true);
        }

        // 4. Boarding phase.
        if (parksucces)
        {
            // Waits stand still at time scale 0 while frame steps go on: starting routines then would pile up.
            if (Engine.Time.Scale > 0f) StartRoutine(characterDelay());
            if (parkingobj != null)
            {
                parkingobj.GetChild(0).SetActive(false);
                parkingobj.GetChild(1).SetActive(false);
            }
            controls!.SetActive(false);
            done = false;
        }
        else if (done1)
        {
            done1 = false;
            controls!.SetActive(true);
        }
    }

    private void DropOff()
    {
        for (int i = 0; i < _riders.ChildCount; i++)
        {
            var rider = _riders.GetChild(i);
            rider.SetActive(true);
            rider.GetComponent<Animator>()?.SetBool("iswalk", true);
        }
        controls!.SetActive(false);
        _body.IsKinematic = true;
        campos!.RotateCam(Owner);
        StartRoutine(gamecolpete());
        sound!.ChildHurrah();
    }

    // Boarding starts a characterDelay every frame and each one starts the next: the routines are pooled objects,
    // and the pools start at the most a boarding keeps alive at once (about 300 at 60 fps, each living one to a
    // few seconds), so no boarding allocates.
    private const int DelayPoolSize = 512, AccessPoolSize = 512;
    private readonly Stack<CharacterDelay> _delayPool = new(DelayPoolSize);
    private readonly Stack<ParkAccessFalse> _accessPool = new(AccessPoolSize);
    private Func<CharacterDelay>? _newDelay;
    private Func<ParkAccessFalse>? _newAccess;

    private IEnumerator<Wait> characterDelay() => PooledRoutine<CharacterDelay>.Rent(_delayPool, _newDelay!);

    private IEnumerator<Wait> parkaccessfalse() => PooledRoutine<ParkAccessFalse>.Rent(_accessPool, _newAccess!);

    /// <summary>Sets the next waiting passenger walking, waits a second, then starts the next delay or, after the third, the end of boarding.</summary>
    private sealed class CharacterDelay(checkparking owner) : PooledRoutine<CharacterDelay>
    {
        private int _step;

        public override bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    owner.passenger = owner.parkingobj?.Find("passenger");
                    // A leftover routine may find a stop without waiting passengers (the last stop): nothing to set walking.
                    if (owner.passenger != null && owner.count < owner.passenger.ChildCount)
                    {
                        var walker = owner.passenger.GetChild(owner.count);
                        var move = walker.GetComponent<characterMovement>();
                        if (move != null) move.Enabled = true;
                        walker.GetComponent<Animator>()?.SetBool("iswalk", true);
                    }
                    Current = Wait.Seconds(1f);
                    return true;
                case 1:
                    _step = 2;
                    if (owner.count < 2)
                    {
                        owner.StartRoutine(owner.characterDelay());
                        owner.count++;
                    }
                    else
                    {
                        owner.StartRoutine(owner.parkaccessfalse());
                        owner.count = 0;
                    }
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear() { _step = 0; Current = default; }
    }

    /// <summary>Ends the boarding phase three and a half seconds after it starts.</summary>
    private sealed class ParkAccessFalse : PooledRoutine<ParkAccessFalse>
    {
        private int _step;

        public override bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    _step = 1;
                    Current = Wait.Seconds(3.5f);
                    return true;
                case 1:
                    _step = 2;
                    parksucces = false;
                    return false;
                default:
                    return false;
            }
        }

        protected override void Clear() { _step = 0; Current = default; }
    }

    private IEnumerator<Wait> gamecolpete()
    {
        yield return Wait.Seconds(1.5f);
        gamecond!.LevelComplete();
    }
}
