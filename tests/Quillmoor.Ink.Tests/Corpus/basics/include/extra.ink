VAR from_include = "included"
=== extra_knot ===
In the included knot: {from_include}, {local_flag}.
-> END
