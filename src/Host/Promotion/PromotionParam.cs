/*
 * One key and value pair, searched by PromotionConfig.GetReplacePath through Extends.
 */
namespace Promotion;

[Serializable]
public class PromotionParam
{
    public string key = "";
    public string value = "";
}
