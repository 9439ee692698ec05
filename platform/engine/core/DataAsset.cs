namespace Engine;

/// <summary>A designer-authored data asset (catalogues, settings). Read-only at run time by convention.</summary>
public abstract class DataAsset : Asset
{
}
