/*
 * Gives one grass renderer its own wave strength and wind flag through a property block. Start
 * builds the block from the public fields, and the setters change field and block together and
 * hand the block to the renderer again.
 */
using Client.Scene;
using Engine;
using Engine.Rendering;
using GameEngine.Utils;
using Scripting;

/// <summary>A grass renderer's wave and wind switch, through its property block.</summary>
public class GrassModifier : Behaviour
{
    public bool WindControll;
    public float Wave = 0.5f;
    MeshRenderer? _render;
    PropertyBlock? _materialPropertyBlock;

    protected internal override void Start()
    {
        _materialPropertyBlock = new PropertyBlock();
        _render = GetComponent<MeshRenderer>();
        _materialPropertyBlock.SetFloat("_Wave", Wave);
        _materialPropertyBlock.SetInt("_WindControll", WindControll ? 1 : 0);
        _render?.SetPropertyBlock(_materialPropertyBlock);
    }

    public void SetWave(float wave)
    {
        // Stored even when there is no block yet, so a value set before Start is the one Start
        // writes.
        Wave = wave;
        _materialPropertyBlock?.SetFloat("_Wave", wave);
        if (_materialPropertyBlock is not null) _render?.SetPropertyBlock(_materialPropertyBlock);
    }

    public void SetWindControll(bool controll)
    {
        WindControll = controll;
        _materialPropertyBlock?.SetInt("_WindControll", controll ? 1 : 0);
        if (_materialPropertyBlock is not null) _render?.SetPropertyBlock(_materialPropertyBlock);
    }
}
