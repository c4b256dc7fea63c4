using Zelvo.Engine.Assets;
using Zelvo.Engine.Tasks;
using Zelvo.Engine.UI;
using Zelvo.VFSKit;

namespace Zelvo.UIKits;

/// <summary>
/// An image that shows a sprite loaded by VFS path, holding one VFS use of it until the path
/// changes or the image is destroyed.
/// </summary>
/// <remarks>
/// Every load that did not fail is paired with exactly one <see cref="IVFS.RemoveUse"/>, given back
/// to the service it was taken from. An asynchronous load that arrives after a newer
/// <see cref="SetResPath"/> or after destruction gives its use back at once and is not shown.
/// Main thread only.
/// </remarks>
public class XImage : Image
{
    // The path whose use this image holds (or will hold when its asynchronous load arrives).
    private string? mResPath;
    private IVFS? mVFS;
    private bool mLoading;

    // Changed by every new path and by destruction, so a late asynchronous load knows it was superseded.
    private int mRequest;

    /// <summary>
    /// Shows the sprite at the VFS path <paramref name="res_path"/>, releasing the one shown before
    /// (also when it is the same path). Null or empty clears the image.
    /// </summary>
    /// <param name="res_path">The sprite's VFS path.</param>
    /// <param name="async">Load in the background and show the sprite when it arrives.</param>
    /// <exception cref="Exceptions.VFSException">The synchronous load failed; the image then holds nothing.</exception>
    public void SetResPath(string res_path, bool async = false)
    {
        Release();
        if (string.IsNullOrEmpty(res_path))
        {
            Sprite = null;
            return;
        }

        var vfs = VFS.I;
        if (!async)
        {
            var sprite = vfs.LoadAsset<Sprite>(res_path);
            Hold(vfs, res_path, loading: false);
            Sprite = sprite;
            return;
        }

        Hold(vfs, res_path, loading: true);
        LoadAsync(vfs, res_path, mRequest).Forget(this);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        Release();
    }

    private void Hold(IVFS vfs, string path, bool loading)
    {
        mVFS = vfs;
        mResPath = path;
        mLoading = loading;
    }

    private void Release()
    {
        mRequest++;
        if (mResPath is not null && !mLoading)
        {
            mVFS!.RemoveUse(mResPath);
        }

        mResPath = null;
        mVFS = null;
        mLoading = false;
    }

    private async Task LoadAsync(IVFS vfs, string path, int request)
    {
        Sprite? sprite;
        try
        {
            sprite = await vfs.LoadAssetAsync<Sprite>(path);
        }
        catch
        {
            // A failed load took no use: there is nothing to give back.
            if (request == mRequest)
            {
                mResPath = null;
                mVFS = null;
                mLoading = false;
            }

            throw;
        }

        if (request != mRequest)
        {
            vfs.RemoveUse(path);
            return;
        }

        mLoading = false;
        if (sprite is not null)
        {
            Sprite = sprite;
        }
    }
}
