namespace Ludo.Engine;

/// <summary>Gives values for the "{[NAME]}" parameters of translations; null when it does not know the name.</summary>
public interface ILocalizationParamsManager
{
    string? GetParameterValue(string param);
}
