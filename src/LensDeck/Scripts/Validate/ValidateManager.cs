using Engine.Core;

namespace LensDeck;

/// <summary>Checks text the user entered.</summary>
public sealed class ValidateManager : SingleInstance<ValidateManager>
{
    /// <summary>False for absent or empty text (logged); blanks-only text is accepted.</summary>
    public bool IsValidInputText(string? inputText)
    {
        if (string.IsNullOrEmpty(inputText))
        {
            Log.Info("入力されていません");
            return false;
        }
        return true;
    }
}
