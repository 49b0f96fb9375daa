/// <summary>The pulse kinds the game asks the haptics facility for.</summary>
public enum HapticPulse
{
    Warning,
    LightImpact,
    MediumImpact,
}
