namespace Farm.Game.Core;

/// <summary>Which world label keeps its place where labels would overlap: MAX over counts and prices over names.</summary>
public static class LabelPriority
{
    public const int Name = 0;
    public const int Count = 1;
    public const int Max = 2;
}
