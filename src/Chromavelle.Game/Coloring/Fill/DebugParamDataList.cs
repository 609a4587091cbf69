/*
 * Collects span traces in a public list that starts empty.
 */
namespace Chromavelle.Game.Coloring.Fill;

public class DebugParamDataList
{
    public List<DebugParam> dataList = [];
}
