using Veyra.Native.Mpv;
using Veyra.Ports.Media;

namespace Veyra.Tests.Native.Mpv;

/// <summary>Which GL drivers get frames drawn on the GPU: a driver that rasterises on the CPU is slower at it than the software frames.</summary>
public sealed class GpuFrameChoiceTests
{
    [Theory]
    [InlineData(GpuFrameUse.OnHardware, "llvmpipe (LLVM 15.0.6, 256 bits)", false)]
    [InlineData(GpuFrameUse.OnHardware, "softpipe", false)]
    [InlineData(GpuFrameUse.OnHardware, "Mesa Intel(R) UHD Graphics 620 (KBL GT2)", true)]
    [InlineData(GpuFrameUse.OnHardware, "NVIDIA GeForce RTX 3060/PCIe/SSE2", true)]
    [InlineData(GpuFrameUse.Always, "llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData(GpuFrameUse.Never, "NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    public void Frames_go_to_the_gpu_only_where_it_pays(GpuFrameUse use, string renderer, bool expected) =>
        Assert.Equal(expected, GpuFrameRenderer.Pays(use, renderer));
}
