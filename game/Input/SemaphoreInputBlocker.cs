namespace Ostrel.Input;

/// <summary>
/// Counts blocks. The count is not clamped: a release without a block drives it below zero, and input then
/// stays enabled through as many later blocks.
/// </summary>
public class SemaphoreInputBlocker : IInputBlocker
{
    private int _blockCount;

    public void BlockInput() => _blockCount++;

    public void ReleaseInputBlock() => _blockCount--;

    public bool IsInputEnabled() => _blockCount <= 0;
}
