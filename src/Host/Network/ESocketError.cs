namespace Networks;

/// <summary>Error numbers offered to the scripts.</summary>
public class ESocketError
{
    public const int NORMAL = 0;
    public const int ERROR_1 = -1;
    public const int ERROR_2 = -2;
    public const int ERROR_3 = -3;
    public const int ERROR_4 = -4;
    public const int ERROR_5 = -5;
}
