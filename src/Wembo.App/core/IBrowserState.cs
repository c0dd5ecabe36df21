namespace Wembo.Core;

/// <summary>The sign browser's state as the click sounds see it.</summary>
public interface IBrowserState
{
    bool IsWaiting { get; }
}
