namespace Duoform.Platform.Tests.Services;

/// <summary>A test whose platform services keep their files in a fresh folder of its own.</summary>
public abstract class ServiceFolderTest : PlatformTest
{
    protected readonly string Folder = Path.Combine(Path.GetTempPath(), "duoform-services-" + Guid.NewGuid().ToString("N"));

    protected ServiceFolderTest()
    {
        Directory.CreateDirectory(Folder);
        ServiceFiles.Folder = Folder;
    }

    public override void Dispose()
    {
        base.Dispose();
        ServiceFiles.Folder = null;
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
