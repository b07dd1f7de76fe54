/// <summary>
/// Selects a request's method; an HttpInfo left unset means GET.
/// </summary>
public enum HTTP_TYPE
{
    GET = 0,
    POST = 1,
}
