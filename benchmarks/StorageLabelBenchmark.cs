using BenchmarkDotNet.Attributes;
using Farm.Engine;
using Farm.Game.Buildings;

namespace Farm.Benchmarks;

/// <summary>A building's count label as boxes come and go: the text must not cost a new string on every change.</summary>
[MemoryDiagnoser]
public class StorageLabelBenchmark
{
    private ProductsInfoInStorage _slot = null!;
    private WorldText _label = null!;

    [GlobalSetup]
    public void Setup()
    {
        var go = new GameObject("Shop");
        _label = go.AddComponent<WorldText>();
        _slot = go.AddComponent<ProductsInfoInStorage>();
        _slot.storageText = _label;
        _slot.maxStoredProductCount = 10;
        for (var i = 0; i <= 10; i++)
        {
            _slot.storedProductCount = i;
            _slot.ShowStorageText();
        }
    }

    /// <summary>Ten boxes in, ten boxes out, the label written after each.</summary>
    [Benchmark]
    public string FillAndEmpty()
    {
        for (var i = 0; i <= 10; i++)
        {
            _slot.storedProductCount = i;
            _slot.ShowStorageText();
        }
        for (var i = 10; i >= 0; i--)
        {
            _slot.storedProductCount = i;
            _slot.ShowStorageText();
        }
        return _label.text;
    }
}
