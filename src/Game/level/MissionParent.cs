using Duoform.Engine;
using Duoform.Game.player;
using Duoform.Game.world;
using Duoform.Platform.Characters;

namespace Duoform.Game.level;

/// <summary>
/// Base of the missions. The level controller activates the mission object of the stored level;
/// activation announces it on the banner and spawns its first wave as children of the mission
/// object. Enemies that count carry <see cref="world.CallBackSciptOnDestroy"/>.
/// </summary>
public class MissionParent : Component
{
    public string objectiveHeadingStart = "Mission Statement";
    public string objectiveHeadingEnd = "Mission Accomplished";
    public string missionStartStatement = "Mission Started";
    public string missionEndStatement = "Mission Completed";

    public bool translate;
    public Transform? translatePosition;

    public int totalEnemiesToSpawn;
    public Transform[] spawnPosition = Array.Empty<Transform>();
    // Shown in snapshots: scripted plays check how many enemies a mission still waits for.
    [SerializeField, SnapshotField] protected int remaingEnemies;
    public GameObject[] enemies = Array.Empty<GameObject>();
    public GameObject? enemy;
    [SerializeField] private bool singleEnemy;

    public bool notSpawm;
    public bool spawnWaves;
    public int totalWaves;
    public int currentWaves;

    public bool joystickEnable;
    public GameObject? joystick;
    public GameObject? raceButton;

    public bool aiCarMission;
    public GameObject? AiCar;
    public GameObject? aiCarPosition;
    public GameObject? characterObject;
    public Transform? characterPosition;
    public GameObject? transformerButton;
    public GameObject? runButton;
    public GameObject? jumpButton;

    public GameObject? totalEnemies;
    public Text? txt;

    /// <summary>Enemies of the current wave not yet eliminated.</summary>
    public int RemaingEnemies => remaingEnemies;

    /// <summary>Spawn copies of <see cref="enemy"/> instead of random picks from <see cref="enemies"/>.</summary>
    public bool SingleEnemy { get => singleEnemy; set => singleEnemy = value; }

    protected override void OnEnable() => MissionStart();

    // The counter text is rebuilt only when its numbers change, so a running mission allocates nothing per frame.
    [NonSerialized] private int _shownKills = -1, _shownTotal = -1;
    [NonSerialized] private Text? _shownOn;

    // Enemies the current wave really has: a wave that could not spawn all of them is counted by
    // what it spawned, so it can still be cleared.
    [NonSerialized] private int _waveSize;

    /// <summary>Enemies the current wave started with (the counter's total).</summary>
    public int WaveSize => _waveSize;

    protected override void Update() => ShowCount();

    /// <summary>Writes the kill counter; also called as an elimination is reported, so the count moves on the frame the enemy falls.</summary>
    protected void ShowCount()
    {
        if (!Alive(totalEnemies) || !totalEnemies!.ActiveSelf || !Alive(txt)) return;
        int kills = _waveSize - remaingEnemies;
        if (kills == _shownKills && _waveSize == _shownTotal && ReferenceEquals(_shownOn, txt) && txt!.Value.Length > 0) return;
        _shownKills = kills;
        _shownTotal = _waveSize;
        _shownOn = txt;
        txt!.Value = kills + "/" + _waveSize;
    }

    public virtual void MissionStart()
    {
        ObjectiveManager.Live?.StartText(missionStartStatement, objectiveHeadingStart, false);
        if (aiCarMission)
        {
            CheckPlayerState();
            SetAiCarLeve();
        }
        else SetActive(totalEnemies, false);
        if (translate && Alive(translatePosition))
        {
            var player = TransformerManager.Instance.currentPlayer;
            if (Alive(player))
            {
                player!.Transform.Position = translatePosition!.Position;
                player.Transform.Rotation = translatePosition.Rotation;
            }
        }
        SetActive(joystick, joystickEnable);
        SetActive(raceButton, !joystickEnable);
        InitMission();
        SetActive(totalEnemies, true);
    }

    public virtual void MissionEnd()
    {
        if (spawnWaves && currentWaves < totalWaves)
        {
            InitMission();
            return;
        }
        FinishMission();
    }

    /// <summary>The end of the mission itself: the end banner, the controls back, the mission object off.</summary>
    protected void FinishMission()
    {
        ObjectiveManager.Live?.StartText(missionEndStatement, objectiveHeadingEnd, true);
        if (aiCarMission)
        {
            if (Alive(characterObject)) characterObject!.Transform.SetParent(null, worldPositionStays: true);
            Seat(false);
            SetActive(AiCar, false);
            SetcarPosition();
            SetActive(transformerButton, true);
            SetActive(runButton, true);
            SetActive(jumpButton, true);
        }
        if (!joystickEnable)
        {
            SetActive(joystick, true);
            SetActive(raceButton, false);
        }
        SetActive(totalEnemies, false);
        GameObject.SetActive(false);
    }

    public virtual void EliminateEnemies()
    {
        if (remaingEnemies > 0) remaingEnemies--;
        ShowCount();
    }

    public virtual void Checking() { }

    /// <summary>
    /// Spawns one wave at the spawn points, as children of the mission object, and resets the count
    /// to the enemies actually spawned. Copies keep their template's active state.
    /// </summary>
    public void InitMission()
    {
        if (notSpawm)
        {
            remaingEnemies = _waveSize = totalEnemiesToSpawn;
            return;
        }
        if (spawnPosition.Length < totalEnemiesToSpawn)
            Log.Error($"Mission '{Name}' has {spawnPosition.Length} spawn points for {totalEnemiesToSpawn} enemies; the wave is short.");
        int spawned = 0, noTemplate = 0, noPoint = 0;
        if (singleEnemy)
        {
            for (int i = 0; i < totalEnemiesToSpawn; i++) Spawn(enemy, i, ref spawned, ref noTemplate, ref noPoint);
        }
        else
        {
            if (enemies.Length == 0 && totalEnemiesToSpawn > 0) Log.Error($"Mission '{Name}' has no enemy templates to spawn.");
            for (int i = 0; i < totalEnemiesToSpawn && enemies.Length > 0; i++)
                Spawn(enemies[Rng.Range(0, enemies.Length)], i, ref spawned, ref noTemplate, ref noPoint);
            currentWaves++;
        }
        if (noTemplate > 0) Log.Error($"Mission '{Name}' skipped {noTemplate} enemies whose template is missing.");
        if (noPoint > 0) Log.Error($"Mission '{Name}' skipped {noPoint} enemies whose spawn point is missing.");
        remaingEnemies = _waveSize = spawned;
    }

    private void Spawn(GameObject? template, int i, ref int spawned, ref int noTemplate, ref int noPoint)
    {
        if (i >= spawnPosition.Length) return; // the short wave was reported above
        if (!Alive(spawnPosition[i])) { noPoint++; return; }
        if (!Alive(template)) { noTemplate++; return; }
        Instantiate(template!, spawnPosition[i].Position, spawnPosition[i].Rotation, Transform);
        spawned++;
    }

    public void SetAiCarLeve()
    {
        SetcarPosition();
        SetActive(transformerButton, false);
        SetActive(runButton, false);
        SetActive(jumpButton, false);
        if (Alive(characterObject) && Alive(AiCar))
        {
            characterObject!.Transform.SetParent(AiCar!.Transform, worldPositionStays: true);
            if (Alive(characterPosition))
            {
                characterObject.Transform.Position = characterPosition!.Position;
                characterObject.Transform.Rotation = characterPosition.Rotation;
            }
            Seat(true);
        }
        SetActive(AiCar, true);
        var driver = Driver;
        if (driver is not null) driver.speed = driver.averageSpeed;
    }

    public void SetcarPosition()
    {
        if (!Alive(AiCar)) return;
        if (Alive(aiCarPosition))
        {
            AiCar!.Transform.Position = aiCarPosition!.Transform.Position;
            AiCar.Transform.Rotation = aiCarPosition.Transform.Rotation;
        }
        var driver = Driver;
        if (driver is not null) driver.speed = driver.averageSpeed;
    }

    private EnemyAi? Driver => Alive(AiCar) ? AiCar!.GetComponent<EnemyAi>() : null;

    // What the character had before it was seated, given back when it gets off.
    [NonSerialized] private bool _seated, _wasKinematic, _wasLocked;

    /// <summary>
    /// A seated character rides with the car: its body is carried (kinematic) instead of falling
    /// through or sliding off the moving car, and its own movement is locked. Getting off restores both.
    /// </summary>
    private void Seat(bool seated)
    {
        var controller = Alive(characterObject) ? characterObject!.GetComponent<ThirdPersonController>() : null;
        var body = Alive(characterObject) ? characterObject!.GetComponent<Rigidbody>() : null;
        if (seated == _seated) return;
        _seated = seated;
        if (seated)
        {
            _wasLocked = controller?.lockMovement ?? false;
            _wasKinematic = body?.IsKinematic ?? false;
            if (controller is not null) controller.lockMovement = true;
            if (body is not null)
            {
                body.Velocity = System.Numerics.Vector3.Zero;
                body.IsKinematic = true;
            }
            return;
        }
        if (controller is not null) controller.lockMovement = _wasLocked;
        if (body is not null)
        {
            body.IsKinematic = _wasKinematic;
            body.Velocity = System.Numerics.Vector3.Zero;
        }
    }

    public void CheckPlayerState()
    {
        var tm = TransformerManager.Instance;
        if (tm.currentState == PlayerState.bat) tm.TransformPlayer();
    }

    private static void SetActive(GameObject? go, bool value)
    {
        if (Alive(go)) go!.SetActive(value);
    }
}
