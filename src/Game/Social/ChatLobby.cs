using Floodrun.Engine;
using Floodrun.Engine.UI;

namespace Floodrun.Game.Social;

/// <summary>The lobby's chat panel: a field to type in, a send action and the last lines received.</summary>
public sealed class ChatLobby : Behaviour
{
    /// <summary>Lines the panel keeps; older ones scroll away.</summary>
    public const int KMaxLines = 100;

    /// <summary>Raised with the text the player sends.</summary>
    public static event Action<string>? SentMessage;

    /// <summary>Keep the panel's object across scene loads.</summary>
    public bool dontDestroyOnLoad;

    public InputField? inputField;

    /// <summary>The received lines, one per line, with their colour tags.</summary>
    public Text? lobbyChat;

    private readonly Queue<string> _lines = new();

    protected override void Awake()
    {
        if (dontDestroyOnLoad)
        {
            SceneObject.DontDestroyOnLoad = true;
        }
    }

    protected override void OnEnable()
    {
        TextChatManager.MessageReceived += OnReceivedMessage;
        inputField?.Submitted += OnSubmitted;
    }

    protected override void OnDisable()
    {
        TextChatManager.MessageReceived -= OnReceivedMessage;
        inputField?.Submitted -= OnSubmitted;
    }

    /// <summary>Sends what the field holds and clears it; an empty field sends nothing.</summary>
    public void SendCurrentMessage()
    {
        if (inputField is null || inputField.Text.Length == 0)
        {
            return;
        }

        var text = inputField.Text;
        inputField.Text = "";
        SentMessage?.Invoke(text);
    }

    /// <summary>Adds a delivered line under the others, keeping the last <see cref="KMaxLines"/>.</summary>
    public void OnReceivedMessage(string message)
    {
        if (string.IsNullOrEmpty(message) || lobbyChat is null)
        {
            return;
        }

        _lines.Enqueue(message);
        while (_lines.Count > KMaxLines)
        {
            _lines.Dequeue();
        }

        lobbyChat.text = string.Join("\n", _lines);
    }

    private void OnSubmitted(string text) => SendCurrentMessage();
}
