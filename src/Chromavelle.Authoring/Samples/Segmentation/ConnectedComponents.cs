namespace Chromavelle.Authoring.Samples.Segmentation;

/// <summary>Labels edge-connected runs of equal keys, the connectivity the wall-based fill follows.</summary>
public static class ConnectedComponents
{
    /// <summary>
    /// Writes a component number (0, 1, ... in scan order) for every pixel whose key is not <paramref name="excluded"/>,
    /// and -1 for the others. <paramref name="stack"/> must hold width × height entries. Returns the component count.
    /// </summary>
    public static int Label(ReadOnlySpan<int> keys, Span<int> labels, int width, int height, int excluded, Span<int> stack)
    {
        labels.Fill(-1);
        int count = 0;
        int n = width * height;
        for (int start = 0; start < n; start++)
        {
            int key = keys[start];
            if (key == excluded || labels[start] >= 0)
            {
                continue;
            }

            int label = count++;
            int top = 0;
            labels[start] = label;
            stack[top++] = start;
            while (top > 0)
            {
                int p = stack[--top];
                int x = p % width;
                if (x > 0 && labels[p - 1] < 0 && keys[p - 1] == key)
                {
                    labels[p - 1] = label;
                    stack[top++] = p - 1;
                }

                if (x < width - 1 && labels[p + 1] < 0 && keys[p + 1] == key)
                {
                    labels[p + 1] = label;
                    stack[top++] = p + 1;
                }

                if (p >= width && labels[p - width] < 0 && keys[p - width] == key)
                {
                    labels[p - width] = label;
                    stack[top++] = p - width;
                }

                if (p < n - width && labels[p + width] < 0 && keys[p + width] == key)
                {
                    labels[p + width] = label;
                    stack[top++] = p + width;
                }
            }
        }

        return count;
    }
}
