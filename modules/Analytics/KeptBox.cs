namespace QModules.Analytics;

/// <summary>
/// The box of a number that a user record adds to every event, kept while the number stays the same, so that
/// the record's entries cost no allocation per event. A box never changes, so whoever keeps one keeps its value.
/// </summary>
internal struct KeptBox
{
    private object? m_box;

    public object Of(int value)
    {
        if (m_box is int kept && kept == value)
        {
            return m_box;
        }
        m_box = value;
        return m_box;
    }
}
