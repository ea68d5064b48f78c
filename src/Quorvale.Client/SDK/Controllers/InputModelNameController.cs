/*
 * Finds the InputField on its own object in Awake, listens to it from OnEnable until OnDisable,
 * and trims the field's text from that listener. Initialize has to run before SubscribeOnEvents:
 * with no field found, the null-conditional call subscribes nothing and raises no error.
 */
using System.Text.RegularExpressions;
using Quorvale.Engine;
using Quorvale.Engine.UI;

namespace Quorvale.SDK.Controllers;

/// <summary>Keeps a bundle name to ASCII letters, digits and blanks as it is typed: any other last character is taken off again.</summary>
public sealed partial class InputModelNameController : Behaviour
{
    private InputField? _modelInputField;

    protected override void Awake() => Initialize();

    public void Initialize() => _modelInputField = GetComponent<InputField>();

    protected override void OnEnable() => SubscribeOnEvents();

    protected override void OnDisable() => UnsubscribeFromEvent();

    public void SubscribeOnEvents() => _modelInputField?.onValueChanged.AddListener(OnModelInputFieldValueChange);

    public void UnsubscribeFromEvent() => _modelInputField?.onValueChanged.RemoveListener(OnModelInputFieldValueChange);

    public void OnModelInputFieldValueChange(string text)
    {
        // The match covers the last non-blank character and the blanks after it. "ab!" gives "!",
        // which fails, so the field becomes "ab"; "ab " gives "b ", which passes. Empty text gives
        // no match and stays as it is.
        var last = LastCharacter().Match(text ?? string.Empty);
        if (last.Success && !IsValidateSymbol(last.Value) && _modelInputField is not null && _modelInputField.text.Length > 0)
        {
            _modelInputField.text = _modelInputField.text[..^1];
        }
    }

    public static bool IsValidateSymbol(string text) => AllowedSymbols().IsMatch(text);

    [GeneratedRegex("(.{1})\\s*$")]
    private static partial Regex LastCharacter();

    [GeneratedRegex("^[a-zA-Z0-9 ]*$")]
    private static partial Regex AllowedSymbols();
}
