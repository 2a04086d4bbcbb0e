// Nothing but an ending.
-> END
