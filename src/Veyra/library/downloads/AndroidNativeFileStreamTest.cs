using System.Collections;
using System.Globalization;
using Stage.Core;
using Stage.Services;
using Stage.UI.Typography;
using Veyra.Platform.Desktop;
using Veyra.Ports.Files;

namespace Veyra.Library.Downloads;

/// <summary>
/// A check of the C library writer for a scene of its own: appends 1 GiB of 0xAA to "test.txt" in the data
/// folder, one thousand and twenty-four 1 KiB writes per frame, each through its own open, write and close.
/// </summary>
public class AndroidNativeFileStreamTest : Behaviour
{
    const int Steps = 1024, WritesPerStep = 1024, WriteSize = 1024;

    public Text? text;
    public long totalBytesWritten;
    string target = "";

    protected override void OnFirstFrame()
    {
        target = App.PersistentDataPath + "/test.txt";
        Log.Info(string.Format(CultureInfo.InvariantCulture, "target file name: {0}", target));
        StartRoutine(Fill());
    }

    IEnumerator Fill()
    {
        var data = new byte[WriteSize];
        Array.Fill(data, (byte)0xAA);
        // Each append is its own open, write and close through the C library.
        IAppendWriter writer = SystemCalls.CreateAppendWriter();
        for (int step = 0; step < Steps; step++)
        {
            for (int i = 0; i < WritesPerStep; i++)
            {
                try { writer.Append(target, data, data.Length); }
                catch (IOException e)
                {
                    Log.Warning("AndroidNativeFileStreamTest: " + e.Message);
                    yield break;
                }
                totalBytesWritten += data.Length;
            }
            yield return null;
        }
        OnComplete();
    }

    void OnComplete() { }

    protected override void OnAfterUpdates()
    {
        text?.Value = string.Format(CultureInfo.InvariantCulture, "{0} bytes", totalBytesWritten);
    }
}
