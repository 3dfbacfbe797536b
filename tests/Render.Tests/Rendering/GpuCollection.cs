/*
 * Shares one GpuFixture across the gpu test classes and turns off parallel runs.
 */
namespace Render.Tests.Rendering;

[CollectionDefinition("gpu", DisableParallelization = true)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
}
