- (top) Top of weave.
* Outer one
  ** Inner one-a
     Deep a.
     *** Deepest
         Bottom.
  ** Inner one-b
     Deep b.
  -- (inner_gather) Inner gather, top seen {top}.
* Outer two
  Two text.
- (outer_gather) Outer gather {inner_gather} {outer_gather}.
* {inner_gather} Came through inner
* {not inner_gather} Skipped inner
- -> END
