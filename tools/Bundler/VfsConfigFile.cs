using Zelvo.Engine.Serialization;
using Zelvo.VFSKit;

namespace Zelvo.Bundler;

/// <summary>Reads the VFS configuration asset and makes it effective, as the VFS start-up does.</summary>
internal static class VfsConfigFile
{
    /// <summary>The effective configuration of the config asset in <paramref name="file"/>.</summary>
    /// <exception cref="BundlerException">
    /// The file is missing or not a VFS configuration, its encryption folders conflict with its packing
    /// rules (the conflicts are logged), or it asks for an encryption the loaders cannot open.
    /// </exception>
    public static VFSConfigModel ReadEffective(string file)
    {
        if (!File.Exists(file))
        {
            throw new BundlerException($"The VFS configuration {file} does not exist.");
        }

        VFSConfigModel user;
        try
        {
            // Naming VFSConfigModel here loads the framework, where the document's type is looked up.
            user = ContentJson.ReadConfig(File.ReadAllText(file), file) as VFSConfigModel
                ?? throw new BundlerException($"{file} is not a {typeof(VFSConfigModel).FullName} config asset.");
        }
        catch (ContentFormatException e)
        {
            throw new BundlerException(e.Message, e);
        }

        // Checked as written, so the logged conflicts show the folders as the file has them.
        if (!user.CheckEncryConfig(Log: true, MsgBoxInEditor: false))
        {
            throw new BundlerException($"{file}: an encryption folder is finer than the bundles packed around it (see the errors above), so a bundle would be half encrypted.");
        }

        var config = VFSConfHelper.GetPerfectConfig(user);
        foreach (var folder in config.VFS_EncryFolder)
        {
            if (folder.EncryType is not EncryptionType.None and not EncryptionType.Offset)
            {
                throw new BundlerException($"{file}: {folder.FolderPath} asks for {folder.EncryType} encryption; only None and Offset bundles can be opened.");
            }
        }

        return config;
    }
}
