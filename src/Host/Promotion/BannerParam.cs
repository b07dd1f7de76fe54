/*
 * One key and value pair, searched by BannerConfig.GetReplacePath through Extends.
 */
namespace Promotion;

[Serializable]
public class BannerParam
{
    public string key = "";
    public string value = "";
}
