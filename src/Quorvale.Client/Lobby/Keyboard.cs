using System.Numerics;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.Android.Keyboard;

/// <summary>The in-world keyboard's text buffer and its active text box.</summary>
public sealed class KeyBoardManager : Behaviour
{
    /// <summary>What "QUORVALE" does in this loop; the application host sets it to quit.</summary>
    public static Action Quit
    {
        get => Quorvale.Common.LoopHooks.Current.KeyboardQuit;
        set => Quorvale.Common.LoopHooks.Current.KeyboardQuit = value;
    }

    public InputField? textOutput { get; private set; }

    public InputField? passwordTextBox { get; set; }

    public string outputText { get; private set; } = string.Empty;

    public bool capsOn { get; private set; }

    public bool shiftOn { get; private set; }

    /// <summary>The password is shown in clear.</summary>
    public bool passwordShow { get; private set; } = true;

    public List<KeyHandler> keys { get; } = [];

    public void FeedKeyboardReel(string key)
    {
        switch (key)
        {
            case "SPACE":
                outputText += " ";
                break;
            case "BACKSPACE":
                if (outputText.Length > 0)
                {
                    outputText = outputText[..^1];
                }
                break;
            case "CAPS":
                InvertCaps();
                break;
            case "SHIFT":
                shiftOn = !shiftOn;
                InvertCaps();
                break;
            case "RETURN":
                outputText = string.Empty;
                break;
            case "QUORVALE":
                Quit();
                break;
            case "TAB":
            case "UP":
            case "DOWN":
            case "LEFT":
            case "RIGHT":
                break;
            default:
                outputText += key;
                if (shiftOn)
                {
                    InvertCaps();
                    shiftOn = false;
                }
                break;
        }
        UpdateVisualOutput();
    }

    public void InvertCaps()
    {
        capsOn = !capsOn;
        foreach (var key in keys.Where(k => k))
        {
            key.CapsLock(capsOn);
        }
    }

    /// <summary>The active box shows the buffer; a hidden password shows one "*" per character of it.</summary>
    public void UpdateVisualOutput()
    {
        if (textOutput is null || !textOutput)
        {
            return;
        }
        // A hidden password is masked by the box itself, one "*" per character of the buffer.
        if (textOutput == passwordTextBox && !passwordShow)
        {
            textOutput.contentType = ContentType.Password;
        }
        textOutput.text = outputText;
    }

    public string RetrieveTextBuffer() => outputText;

    public void RetrieveTextBuffer(string text)
    {
        outputText = text ?? string.Empty;
        UpdateVisualOutput();
    }

    public void ClearText()
    {
        outputText = string.Empty;
        UpdateVisualOutput();
    }

    public void SetActiveInputTextBox(InputField display)
    {
        textOutput = display;
        outputText = string.Empty;
    }

    public void CleanPlaceHolder(Text placeholder) => placeholder.text = string.Empty;

    public void ClearActiveInput() => textOutput = null;

    public void TogglePasswordVisibility()
    {
        if (textOutput is null || textOutput != passwordTextBox)
        {
            return;
        }
        passwordShow = !passwordShow;
        ShowPassword(passwordShow);
    }

    public void TogglePasswordToVisible()
    {
        passwordShow = true;
        ShowPassword(true);
    }

    private void ShowPassword(bool show)
    {
        if (passwordTextBox is not null && passwordTextBox)
        {
            passwordTextBox.contentType = show ? ContentType.Standard : ContentType.Password;
            passwordTextBox.ForceLabelUpdate();
        }
        UpdateVisualOutput();
    }
}

/// <summary>One key: struck by a finger tip (or clicked by the pointer on the desktop), it dips, clicks and feeds its label.</summary>
public sealed class KeyHandler : Behaviour, IPointerClickHandler
{
    public bool keyHit { get; private set; }

    public bool keyAvailableForHit { get; private set; } = true;

    public float originalZ { get; private set; }

    public string myKey { get; private set; } = string.Empty;

    public float keyStrokeDepth { get; set; } = -0.00025f;

    public SoundHandler? soundHandler { get; private set; }

    public KeyBoardManager? keyBoardManager { get; private set; }

    /// <summary>Upper-case label.</summary>
    public Text? text1 { get; set; }

    /// <summary>Lower-case label.</summary>
    public Text? text2 { get; set; }

    protected override void Start()
    {
        myKey = text2?.text ?? string.Empty;
        text1?.gameObject.SetActive(false);
        keyBoardManager = GetComponentInParent<KeyBoardManager>();
        keyBoardManager?.keys.Add(this);
        soundHandler = GetComponentInParent<SoundHandler>();
        originalZ = transform.localPosition.Z;
    }

    public void CapsLock(bool on)
    {
        text1?.gameObject.SetActive(on);
        text2?.gameObject.SetActive(!on);
        myKey = (on ? text1?.text : text2?.text) ?? string.Empty;
    }

    public void Clicked()
    {
        keyHit = true;
        keyBoardManager?.FeedKeyboardReel(myKey);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (keyAvailableForHit)
        {
            Clicked();
        }
    }

    protected override void Update()
    {
        var p = transform.localPosition;
        if (keyHit)
        {
            keyHit = false;
            keyAvailableForHit = false;
            transform.localPosition = p with { Z = p.Z + keyStrokeDepth };
            soundHandler?.playClickSound();
            return;
        }
        if (p.Z < originalZ - 1e-7f)
        {
            transform.localPosition = p with { Z = Math.Min(originalZ, p.Z + keyStrokeDepth / -10f) };
        }
        else if (!keyAvailableForHit)
        {
            transform.localPosition = p with { Z = originalZ };
            keyAvailableForHit = true;
        }
    }
}

/// <summary>The finger tip of a hand: one touch clicks at most one key until the finger leaves a key.</summary>
public sealed class FingerTip : Behaviour
{
    public const string KeyTag = "ClickableKey";

    public bool leaveBeforeContact { get; private set; } = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(KeyTag) || !leaveBeforeContact)
        {
            return;
        }
        var key = other.GetComponent<KeyHandler>() ?? other.GetComponentInParent<KeyHandler>();
        if (key is not null && key.keyAvailableForHit)
        {
            key.Clicked();
        }
        leaveBeforeContact = false;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(KeyTag))
        {
            leaveBeforeContact = true;
        }
    }
}

/// <summary>A text box that hands its content to the keyboard when selected.</summary>
public sealed class TextBoxHandler : Behaviour
{
    public static readonly Color ActiveColor = new(0.6f, 0.75f, 1f);
    public static readonly Color IdleColor = Color.black;

    public InputField? keyBoardOutput { get; set; }

    public KeyBoardManager? keyBoardManager { get; set; }

    public string textBuffer { get; private set; } = string.Empty;

    public Image? boxImage { get; set; }

    protected override void Start()
    {
        keyBoardOutput?.SetTextWithoutNotify(textBuffer);
    }

    protected override void Update()
    {
        if (keyBoardOutput is null || keyBoardOutput.text == textBuffer)
        {
            return;
        }
        textBuffer = keyBoardOutput.text;
        if (boxImage is not null && boxImage.color != IdleColor)
        {
            boxImage.color = IdleColor;
        }
    }

    public void MakeThisBoxActive()
    {
        if (boxImage is not null)
        {
            boxImage.color = ActiveColor;
        }
        if (keyBoardManager is not null && keyBoardOutput is not null)
        {
            keyBoardManager.SetActiveInputTextBox(keyBoardOutput);
            keyBoardManager.RetrieveTextBuffer(textBuffer);
        }
    }
}

/// <summary>Plays the key click.</summary>
public sealed class SoundHandler : Behaviour
{
    public AudioClip? clickSound { get; set; }

    public AudioSource? audioSource { get; private set; }

    protected override void Start() => audioSource = gameObject.AddComponent<AudioSource>();

    public void playClickSound()
    {
        if (audioSource is not null && clickSound is not null)
        {
            audioSource.PlayOneShot(clickSound);
        }
    }
}
