namespace BaseAdapt;

/// <summary>Whether a creation pass makes its views all at once or spreads them over frames.</summary>
public enum CreateType
{
    Constantly = 1,
    Immediately = 2,
}
