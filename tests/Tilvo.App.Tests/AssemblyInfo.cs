// Each test class runs beside the others: a test's client keeps all its state in its own host.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
