/*
 * Frees the GL objects behind textures, targets, meshes and shader variants, and reports what the
 * driver supports. Each Release method detaches the handle from its engine object, then deletes it
 * at once on the owner thread or queues it from any other. DrainReleases later passes the queue to
 * Delete, which must run on the owner thread. Capabilities are probed once and then kept.
 */
using static Kovel.Rendering.GlApi;

namespace Kovel.Rendering;

/// <summary>Releasing GPU resources (queued to the owner thread when released elsewhere) and probing capabilities.</summary>
public sealed unsafe partial class GlGraphicsDevice
{
    /// <summary>Releases waiting for the owner thread (made on other threads since its last frame boundary).</summary>
    public int PendingReleases => _pendingReleases.Count;

    public void ReleaseTexture(Texture texture)
    {
        var handle = texture.DeviceHandle;
        // Cleared before anything else, so a repeated release finds null and returns, and a later
        // use has to create a new handle.
        texture.DeviceHandle = null;
        if (handle == null) return;
        if (Environment.CurrentManagedThreadId != _ownerThread) { _pendingReleases.Enqueue(handle); return; }
        // The current target is unbound first, so its framebuffer is not deleted while still in
        // use.
        if (handle is GlTarget && ReferenceEquals(_target, texture)) SetRenderTarget(null);
        Delete(handle);
    }

    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh.DeviceHandle is not GlMesh gm) return;
        mesh.DeviceHandle = null;
        if (Environment.CurrentManagedThreadId != _ownerThread) { _pendingReleases.Enqueue(gm); return; }
        Delete(gm);
    }

    public void ReleaseVariant(ShaderVariant variant)
    {
        if (variant.DeviceHandle is not GlProgram p) return;
        variant.DeviceHandle = null;
        if (Environment.CurrentManagedThreadId != _ownerThread) { _pendingReleases.Enqueue(p); return; }
        Delete(p);
    }

    private void DrainReleases()
    {
        while (_pendingReleases.TryDequeue(out var handle)) Delete(handle);
    }

    /// <summary>
    /// Ids are also dropped from the state cache, since GL may reuse a deleted id and a stale entry
    /// would then look already bound.
    /// </summary>
    private void Delete(object handle)
    {
        uint id;
        switch (handle)
        {
            case GlTexture gt:
                id = gt.Id; DeleteTextures(1, &id); _gl.Forget(id);
                break;
            case GlTarget t:
                // Zero marks an attachment this target was created without.
                if (t.Color != 0) { id = t.Color; DeleteTextures(1, &id); _gl.Forget(id); }
                if (t.DepthTexture != 0) { id = t.DepthTexture; DeleteTextures(1, &id); _gl.Forget(id); }
                if (t.DepthBuffer != 0) { id = t.DepthBuffer; DeleteRenderbuffers(1, &id); }
                if (t.MsColor != 0) { id = t.MsColor; DeleteRenderbuffers(1, &id); }
                if (t.MsDepth != 0) { id = t.MsDepth; DeleteRenderbuffers(1, &id); }
                if (t.MsFbo != 0) { id = t.MsFbo; DeleteFramebuffers(1, &id); }
                id = t.Fbo; DeleteFramebuffers(1, &id);
                break;
            case GlMesh gm:
                // Deleting the bound vertex array unbinds it.
                _gl.BindVertexArray(0);
                id = gm.Vao; DeleteVertexArrays(1, &id);
                id = gm.Vbo; DeleteBuffers(1, &id);
                id = gm.Ebo; DeleteBuffers(1, &id);
                break;
            case GlProgram p:
                if (_gl.Program == p.Id) _gl.ForgetProgram();
                DeleteProgram(p.Id);
                break;
        }
    }

    /// <summary>
    /// The first read runs Probe and must come from the owner thread; later reads return the stored
    /// result.
    /// </summary>
    public GraphicsCapabilities Capabilities => _capabilities ??= Probe();

    /// <summary>Asks GL for its limits and builds a small target of each format to see which are complete.</summary>
    private GraphicsCapabilities Probe()
    {
        CheckThread();
        FlushImmediate();
        int maxTexture, maxSamples;
        GetInteger(MaxTextureSize, &maxTexture);
        GetInteger(MaxSamples, &maxSamples);
        var formats = new List<RenderTextureFormat>();
        foreach (var f in Enum.GetValues<RenderTextureFormat>())
        {
            var rt = new RenderTexture(4, 4, f is RenderTextureFormat.Depth or RenderTextureFormat.Shadowmap ? 24 : 0, f) { Name = "Probe", HideFlags = HideFlags.DontSave };
            var t = EnsureTarget(rt, quiet: true);
            if (t.Complete) formats.Add(f);
            ReleaseTexture(rt);
            EngineObject.DestroyImmediate(rt);
        }
        var msaa = new List<int> { 1 };
        // Doubles up to the driver's limit, capped at 8: a limit of 4 gives 1, 2, 4, and 16 gives
        // 1, 2, 4, 8.
        for (int n = 2; n <= Math.Min(8, maxSamples); n *= 2) msaa.Add(n);
        // Discards an error a refused format may have left, so a later check does not report it.
        GetError();
        return new GraphicsCapabilities(formats, formats.Contains(RenderTextureFormat.Default), false, maxTexture, msaa);
    }
}
