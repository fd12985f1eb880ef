using Floodrun.Engine;
using Floodrun.Engine.Effects;
using Floodrun.Engine.Input;
using Floodrun.Engine.Networking;
using Floodrun.Engine.Physics;
using Floodrun.Engine.Rendering;
using Floodrun.Engine.UI;
using Floodrun.Game.Match;
using Floodrun.Game.Matchmaking;
using Floodrun.Net.Client;

namespace Floodrun.Game.Player;

/// <summary>
/// The heart of a character, on every client's copy: who owns it (team, colours, nickname), its points and their
/// popup, dying, drowning and coming back, progress through the level rooms, and whether it reached the end. The
/// owner drives it; the other copies follow by remote call.
/// </summary>
public sealed partial class PlayerController : NetBehaviour
{
    public int[] possiblePoints = [];
    public Text? nameText;
    public Text? pointsText;
    public Image? pointsImage;
    public CanvasGroup? pointsCanvas;
    public Renderer[] playerColorMeshes = [];
    public ParticleEffect? pointEarnedParticle;
    public ParticleEffect? splashParticle;
    public float invunrableTime = 2f;

    private bool _isInvunrable;
    private System.Numerics.Vector2 _pointsTextStartPos;
    private int _team = -1;
    private Color _playerColor = Color.White;
    private Color _uiColor = Color.White;
    private bool _isDead;
    private Room? _currentRoom;
    private string _storedNickname = "";
    private int _points;
    private bool _drownedThisRoom;
    private bool _reachedEnd;
    private PlayerMovement? _movement;
    private PlayerAnimations? _animations;
    private CapsuleCollider? _collider;
    private GameController? _gameController;
    private NetPlayer? _ownerRecord;

    /// <summary>The engine's id of the shader colour "_Color".</summary>
    public static readonly int ShaderColor = Shader.PropertyToID("_Color");

    private static Action<PlayerController>? _localPlayerDead;

    /// <summary>
    /// For a death that ends the local player's run (spectating). Every death in this game respawns, so nothing
    /// raises it; the match controller still listens.
    /// </summary>
    public static event Action<PlayerController>? LocalPlayerDead
    {
        add => _localPlayerDead += value;
        remove => _localPlayerDead -= value;
    }

    /// <summary>Raised on the other clients when this character drowned.</summary>
    public static event Action<PlayerController>? NetworkPlayerDead;

    /// <summary>Raised on every client when this character's points changed.</summary>
    public static event Action<PlayerController>? PointsChanged;

    public int Team => _team;
    public Color PlayerColor => _playerColor;
    public Color UiColor => _uiColor;
    public bool Dead => _isDead;
    public Room? CurrentRoom => _currentRoom;
    public string StoredNickname => _storedNickname;
    public int Points => _points;

    /// <summary>The owning player's record as it was at creation; still there after that player has left.</summary>
    public NetPlayer? OwnerRecord => _ownerRecord;
    public bool ReachedEnd => _reachedEnd;
    public bool IsInvulnerable => _isInvunrable;
    public PlayerMovement? Movement => _movement;
    public PlayerAnimations? Animations => _animations;

    protected override void Awake()
    {
        if (View?.Owner is { } owner)
        {
            owner.TagObject = this;
            _storedNickname = owner.Nickname;
            _ownerRecord = owner;
        }

        if (pointsImage is not null)
        {
            _pointsTextStartPos = pointsImage.RectTransform.anchoredPosition;
        }

        _movement = GetComponent<PlayerMovement>();
        _animations = GetComponent<PlayerAnimations>();
        _collider = GetComponent<CapsuleCollider>();
    }

    protected override void OnEnable() => GameController.OnGameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => GameController.OnGameStateChanged -= OnGameStateChanged;

    protected override void Start()
    {
        _spawnPosition = Transform.Position;
        var owner = View?.Owner;
        var network = NetworkManager.Instance;
        _team = network?.GetPlayersTeam(owner) ?? -1;
        if (nameText is not null)
        {
            // a nickname is shown as typed, never read as colour tags
            nameText.richText = false;
            nameText.text = owner?.Nickname ?? _storedNickname;
            nameText.color = IsMine ? new Color(0f, 1f, 0f, 1f) : new Color(1f, 1f, 1f, 1f);
        }

        if (network is not null)
        {
            _playerColor = network.GetPlayerTeamColor(owner);
            _uiColor = network.GetPlayerUIColor(owner);
        }

        foreach (var mesh in playerColorMeshes)
        {
            mesh.Material.SetColor(ShaderColor, _playerColor);
        }
    }

    protected override void Update()
    {
        // the popup alone, for checking its look; A also steers, so only with the debug keys
        if (GameOptions.DebugKeys && Input.GetKeyDown(Key.A))
        {
            PointsTextEffect(100);
        }
    }

    /// <summary>Keeps the match controller, on the owning client, for the end award.</summary>
    public void Setup(GameController controller) => _gameController = controller;

    /// <summary>Movement only while playing; at the end, the characters that did not arrive are sad.</summary>
    public void OnGameStateChanged(GameState state)
    {
        _movement?.SetCanMove(state == GameState.Playing && !_reachedEnd);
        if (state == GameState.End && !_reachedEnd)
        {
            _animations?.Sad();
        }
    }
}
