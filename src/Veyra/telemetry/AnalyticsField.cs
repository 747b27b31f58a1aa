namespace Veyra.Telemetry;

/// <summary>Marks a public field of a payload record whose value becomes an analytics parameter.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AnalyticsField : Attribute
{
}
